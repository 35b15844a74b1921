using System.Globalization;
using MoleManor.Engine.Content;
using MoleManor.Game.Effects;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Dialogs;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Minerals;

/// <summary>
/// The player's treasure detector and the only way minerals reach the backpack. While switched on it
/// measures, every <see cref="updateInterval"/>, the strongest signal of the minerals within
/// <see cref="detectionRadius"/> for its own position and the camera's view, shows it and beeps in groups
/// of one to three by level; and every frame it looks for a mineral just in front of the camera, close
/// to the view axis, which the collect button then puts into the backpack.
/// </summary>
public sealed class MineralDetector : Behaviour
{
    public const string SIGNAL_FORMAT = "信号强度: {0:F0}";
    public const string DISABLED_TEXT = "探测器已停用";

    /// <summary>Key of the tip said when the collect key is pressed at a mineral in sight but beyond the hands' reach.</summary>
    public const string OUT_OF_REACH_TIP = "tip.come_closer";
    public const string BACKPACK_FULL_TIP = "背包已满！";
    public const string LEGENDARY_TITLE = "挖到珍惜物品啦！";
    public const string LEGENDARY_CONTENT = "是否令其价值翻倍？";
    public const string LEGENDARY_CONFIRM = "确定";
    public const string LEGENDARY_CANCEL = "取消";

    /// <summary>Half-angle in degrees of the cone around the view axis in which a mineral can be collected.</summary>
    public const float COLLECT_ANGLE = 30f;

    /// <summary>Seconds a collected mineral shows its pick-up animation before it is destroyed.</summary>
    public const float COLLECT_DELAY = 0.2f;

    /// <summary>Search radius of the signal measurement around the detector.</summary>
    public float detectionRadius = 20f;

    public Label? signalText;

    /// <summary>Shown only while there is a target; its click collects it.</summary>
    public Button? collectButton;

    /// <summary>Twice the distance from the camera to the centre of the collection test sphere.</summary>
    public float raycastDistance = 5f;

    /// <summary>Radius of the collection test sphere.</summary>
    public float checkRadius = 2f;

    /// <summary>Layers on which the collection test finds minerals.</summary>
    public int mineralLayer;

    /// <summary>
    /// How far a mineral can be seen to say "come closer" when the collect key finds none in reach, and
    /// the layers that hide one (the ground); 0 layers: nothing is said.
    /// </summary>
    public float sightDistance = 30f;
    public int sightLayers;

    /// <summary>Seconds between two measurements.</summary>
    public float updateInterval = 0.1f;

    /// <summary>The player's view camera: its position and forward direction drive both jobs.</summary>
    public Camera? mainCamera;

    public float level1Threshold = 30f;
    public float level2Threshold = 40f;
    public float level3Threshold = 50f;

    /// <summary>Quiet seconds after a group of beeps.</summary>
    public float signalInterval = 2f;

    /// <summary>Seconds between the beeps of a group.</summary>
    public float beepInterval = 0.5f;

    /// <summary>
    /// Warmer, colder: from this strength up to the first beep's threshold the detector ticks softly, a
    /// tick every <see cref="slowestTickInterval"/> seconds at this strength, quickening evenly to one
    /// every <see cref="quickestTickInterval"/> just below the threshold. The player may switch it off.
    /// </summary>
    public float tickThreshold = 10f;
    public float slowestTickInterval = 1f;
    public float quickestTickInterval = 0.15f;

    /// <summary>Engine time of the latest tick.</summary>
    public float lastTickTime = float.NegativeInfinity;

    public MineralNameDisplay? nameDisplay;

    /// <summary>The on/off switch; the battery writes it too.</summary>
    public bool isEnabled = true;

    /// <summary>The keyboard key that presses the collect button while it is shown (a pad button is bound to it).</summary>
    public Key collectKey = Key.E;

    /// <summary>Strength found by the latest measurement.</summary>
    public float lastSignalStrength;

    /// <summary>The mineral the collect button acts on.</summary>
    public Mineral? targetMineral;

    public float nextUpdateTime;
    public float nextSignalTime;
    public bool isPlayingSignal;

    /// <summary>Engine time at which the latest group of beeps started, and how many beeps it has (0 before the first).</summary>
    public float lastSignalGroupTime;
    public int lastSignalGroupCount;

    // When the running group of beeps lets the detector go, and the frame that started it.
    private float _signalEndsAt;
    private long _signalStartFrame;

    // The mineral already in the backpack and waiting out its pick-up animation; while set, no other
    // collection starts, so a second press or a second video callback can neither add it twice nor
    // destroy a mineral that was not added.
    private Mineral? _collecting;

    // Reused by the collection test every frame.
    private readonly List<Collider> _overlaps = new();

    // "信号强度: N" for every whole N the label can show, made once.
    private static readonly string[] SignalTexts = BuildSignalTexts();

    /// <summary>True while a collected mineral waits out its pick-up animation.</summary>
    public bool IsCollecting => _collecting is not null;

    /// <summary>Whether the detector is switched on.</summary>
    public bool IsEnabled => isEnabled;

    protected override void OnStart()
    {
        if (collectButton.Exists())
        {
            collectButton.SceneObject.SetActive(false);
            collectButton.OnClick.AddListener(CollectMineral);
        }
    }

    protected override void OnDisable()
    {
        // Deactivating the detector's object ends its routines for good: a group cut short would keep the
        // detector silent forever and a collection cut short would leave a mineral that is already in the
        // backpack in the ground. Both are finished here instead.
        if (SceneObject.ActiveInHierarchy)
            return;
        if (isPlayingSignal)
            EndSignalGroup();
        FinishCollection();
    }

    /// <summary>Switches the detector on or off; off shows <see cref="DISABLED_TEXT"/>. A running group or collection still finishes.</summary>
    public void SetEnabled(bool enabled)
    {
        isEnabled = enabled;
        if (!enabled && signalText.Exists())
            signalText.Text = DISABLED_TEXT;
    }

    public float GetCurrentSignalStrength() => lastSignalStrength;

    protected override void OnUpdate()
    {
        // The key works like the button; with no piece in reach it says whether one in sight is too far.
        if (collectKey != Key.None && Input.GetKeyDown(collectKey) && !GameManager.GamePaused && !PublisherOverlay.IsOpen)
        {
            if (IsCollectButtonShown())
                CollectMineral();
            else if (InputManager.PlayerInControl && MineralInSight())
                TipManager.Show(Texts.Get(OUT_OF_REACH_TIP));
        }

        // It listens while the player plays: not under the fly-over, a screen, a dialog or the pause.
        if (!InputManager.PlayerInControl)
            return;
        if (isEnabled)
        {
            float now = Time.Elapsed;
            if (now >= nextUpdateTime)
            {
                UpdateSignalStrength();
                nextUpdateTime = now + updateInterval;
            }
            UpdateTick(now);
        }
        // Picking up what lies in front of the view takes hands, not the battery: switched off or run
        // empty, the detector goes quiet, but a mineral dug up can still be collected.
        CheckForCollectibleMineral();
    }

    private bool IsCollectButtonShown() => collectButton.Exists() && collectButton.SceneObject.ActiveInHierarchy;

    /// <summary>Measures the strongest signal of the minerals in reach, shows it and starts a group of beeps by level.</summary>
    // The minerals in reach at the last measurement (kept to measure without allocating).
    private readonly List<Mineral> _candidates = new();

    public void UpdateSignalStrength()
    {
        if (!mainCamera.Exists())
            return;
        Vec3 forward = mainCamera.Transform.Forward;
        Vec3 position = Transform.Position;

        float best = 0f;
        MineralManager? spawner = MineralManager.Instance;
        if (spawner.Exists())
        {
            spawner.GetNearbyMinerals(position, detectionRadius, _candidates);
            for (int i = 0; i < _candidates.Count; i++)
            {
                Mineral m = _candidates[i];
                if (!m.Exists())
                    continue;
                float s = m.GetDetectionStrength(position, forward);
                if (s > best)
                    best = s;
            }
        }

        _candidates.Clear();
        lastSignalStrength = best;
        if (signalText.Exists())
            signalText.Text = SignalText(best);
        UpdateSignalLevel(best);
    }

    /// <summary>The label text for a strength, "信号强度: N" with N the strength without decimals.</summary>
    public static string SignalText(float strength)
    {
        // F0 rounds halves to even; the cached texts cover what minerals can give.
        if (strength >= 0f && strength < SignalTexts.Length - 0.5f)
            return SignalTexts[(int)MathF.Round(strength, MidpointRounding.ToEven)];
        return string.Format(CultureInfo.InvariantCulture, SIGNAL_FORMAT, strength);
    }

    private static string[] BuildSignalTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = string.Format(CultureInfo.InvariantCulture, SIGNAL_FORMAT, (float)i);
        return texts;
    }

    /// <summary>The level 0…3 of a strength: each threshold includes its own value.</summary>
    public int GetSignalLevel(float strength)
    {
        if (strength >= level3Threshold)
            return 3;
        if (strength >= level2Threshold)
            return 2;
        if (strength >= level1Threshold)
            return 1;
        return 0;
    }

    /// <summary>Starts a group of beeps for the strength's level unless a group runs or the quiet time lasts.</summary>
    public void UpdateSignalLevel(float strength)
    {
        if (isPlayingSignal)
            return;
        if (Time.Elapsed < nextSignalTime)
            return;
        int level = GetSignalLevel(strength);
        if (level > 0 && SceneObject.ActiveInHierarchy)
            StartSignalGroup(level);
    }

    /// <summary>
    /// Seconds between two ticks at a strength: none (0) below <see cref="tickThreshold"/> and from the
    /// first beep's threshold on, where the groups of beeps speak.
    /// </summary>
    public float TickInterval(float strength)
    {
        if (strength < tickThreshold || strength >= level1Threshold || level1Threshold <= tickThreshold)
            return 0f;
        float t = (strength - tickThreshold) / (level1Threshold - tickThreshold);
        return slowestTickInterval + (quickestTickInterval - slowestTickInterval) * t;
    }

    // A tick once the interval for the latest strength has passed since the last one, unless a group of
    // beeps is sounding or the player switched the ticks off.
    private void UpdateTick(float now)
    {
        float interval = TickInterval(lastSignalStrength);
        if (interval <= 0f || isPlayingSignal || now - lastTickTime < interval || !GameSettings.Current.ticks)
            return;
        lastTickTime = now;
        AudioManager? audio = AudioManager.Instance;
        if (audio.Exists())
            audio.PlayTick();
    }

    /// <summary>
    /// A group of count beeps, then the quiet time. The group holds the detector until a fifth of a
    /// second after its last beep; without a sound manager it still runs, unheard.
    /// </summary>
    public void StartSignalGroup(int count)
    {
        isPlayingSignal = true;
        lastSignalGroupTime = Time.Elapsed;
        lastSignalGroupCount = count;
        _signalEndsAt = lastSignalGroupTime + beepInterval * (count - 1) + 0.2f;
        _signalStartFrame = Time.FrameCount;
        AudioManager? audio = AudioManager.Instance;
        if (audio.Exists())
            audio.PlayMultipleBeeps(count, beepInterval);
    }

    // The running group ends after every update of the frame its time comes in, never in the frame that
    // started it (a timer rather than a routine: a group every couple of seconds allocates nothing).
    protected override void OnLateUpdate()
    {
        if (isPlayingSignal && Time.FrameCount > _signalStartFrame && Time.Elapsed >= _signalEndsAt - 1e-6f)
            EndSignalGroup();
    }

    private void EndSignalGroup()
    {
        isPlayingSignal = false;
        nextSignalTime = Time.Elapsed + signalInterval;
    }

    /// <summary>The nearest mineral in the test sphere in front of the camera and within 30 degrees of its axis becomes the target.</summary>
    public void CheckForCollectibleMineral()
    {
        if (!mainCamera.Exists())
            return;
        Transform cam = mainCamera.Transform;
        Vec3 c = cam.Position;
        Vec3 f = cam.Forward;
        Vec3 t = c + f * (raycastDistance * 0.5f);

        Physics.OverlapSphere(t, checkRadius, _overlaps, mineralLayer);
        Mineral? best = null;
        Vec3 bestPosition = default;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _overlaps.Count; i++)
        {
            Collider collider = _overlaps[i];
            if (!collider.Exists())
                continue;
            Mineral? mineral = collider.GetComponent<Mineral>();
            if (!mineral.Exists())
                continue;
            Vec3 p = mineral.Transform.Position;
            Vec3 toMineral = p - c;
            if (!(Vec3.Angle(toMineral.Normalized, f) < COLLECT_ANGLE))
                continue;
            float d = toMineral.Magnitude;
            if (d < bestDistance)
            {
                best = mineral;
                bestDistance = d;
                bestPosition = p;
            }
        }
        _overlaps.Clear();

        if (best is not null)
        {
            targetMineral = best;
            if (collectButton.Exists())
                collectButton.SceneObject.SetActive(true);
            if (nameDisplay.Exists())
                nameDisplay.ShowMineralName(best, bestPosition);
        }
        else
        {
            if (collectButton.Exists())
                collectButton.SceneObject.SetActive(false);
            targetMineral = null;
            if (nameDisplay.Exists())
                nameDisplay.HideMineralName();
        }
    }

    /// <summary>
    /// True when the view points at a mineral, or one the ground does not hide lies near the view's axis,
    /// within <see cref="sightDistance"/>: the player sees one, too far off to pick up.
    /// </summary>
    public bool MineralInSight()
    {
        if (!mainCamera.Exists() || sightLayers == 0)
            return false;
        Vec3 c = mainCamera.Transform.Position;
        Vec3 f = mainCamera.Transform.Forward;
        // Pointed at: the crosshair meets a piece before the ground.
        if (Physics.Raycast(c, f, out RaycastHit pointed, sightDistance, mineralLayer | sightLayers)
            && pointed.collider.Exists() && pointed.collider.GetComponent<Mineral>().Exists())
            return true;
        Physics.OverlapSphere(c + f * (sightDistance * 0.5f), sightDistance * 0.5f, _overlaps, mineralLayer);
        bool seen = false;
        for (int i = 0; i < _overlaps.Count && !seen; i++)
        {
            Collider collider = _overlaps[i];
            if (!collider.Exists() || collider.GetComponent<Mineral>() is not Mineral mineral || !mineral.Exists())
                continue;
            // Seen when the line to its top is clear: a piece in a pit lies half in the floor.
            Vec3 toMineral = mineral.Transform.Position + Vec3.Up * 0.3f - c;
            float d = toMineral.Magnitude;
            seen = d > 0.3f && Vec3.Angle(toMineral / d, f) < COLLECT_ANGLE * 0.5f
                && !Physics.Raycast(c, toMineral / d, d - 0.3f, sightLayers, QueryTriggers.Ignore);
        }
        _overlaps.Clear();
        return seen;
    }

    /// <summary>The collect button's action: collects the target, after the doubling offer for a legendary one.</summary>
    public void CollectMineral()
    {
        if (!targetMineral.Exists() || _collecting is not null)
            return;
        if (targetMineral.data.rarity != MineralRarity.Legendary)
        {
            StartRoutine(CollectMineralWithEffect(1f));
            return;
        }
        OfferDoubling();
    }

    // A legendary piece first offers to double its value for a rewarded video: confirming plays the
    // video and collects at twice the value once it was watched to the end; cancelling collects at the
    // normal value; an abandoned video collects nothing and the piece stays.
    private void OfferDoubling()
    {
        DialogService.Instance.Show(new DialogRequest
        {
            Title = LEGENDARY_TITLE,
            Content = LEGENDARY_CONTENT,
            ConfirmText = LEGENDARY_CONFIRM,
            CancelText = LEGENDARY_CANCEL,
            ShowButtons = true,
            CloseButton = CloseButtonMode.Disabled,
            AllowClose = true,
            Large = true,
            ConfirmByVideo = true,
            OnConfirm = () => AdService.Instance.ShowRewardedVideo(() => StartCollection(2f), () => TipManager.Show(TipManager.VIDEO_CLOSED_EARLY_TIP)),
            OnCancel = () => StartCollection(1f),
        });
    }

    // The offer's answers come later; by then the detector may be gone with its scene.
    private void StartCollection(float multiplier)
    {
        if (this.Exists() && SceneObject.ActiveInHierarchy)
            StartRoutine(CollectMineralWithEffect(multiplier));
    }

    /// <summary>Puts the target into the backpack at multiplier times its value, plays its pick-up and destroys it 0.2 s later.</summary>
    public IEnumerator<Wait> CollectMineralWithEffect(float multiplier)
    {
        Mineral? target = targetMineral;
        if (!target.Exists() || _collecting is not null)
            yield break;
        int value = unchecked(target.currentValue * (int)multiplier);

        DataManager? data = DataManager.Instance;
        if (!data.Exists())
        {
            Log.Error("MineralDetector: no progress store; {0} stays in the ground", target.data);
            yield break;
        }
        if (!data.TryAddMineral(target.data.mineralName, value))
        {
            TipManager? tips = TipManager.Instance;
            if (tips.Exists())
                tips.ShowTip(BACKPACK_FULL_TIP, false);
            yield break;
        }

        _collecting = target;
        if (Camera.Main.Exists() && target.animationHelper.Exists())
            target.animationHelper.PlayCollectAnimation();
        GameEffects.Instance?.Collect(target.Transform.Position, target.data.rarity);
        CoinPopup.Instance?.Show(value);
        AudioManager? audio = AudioManager.Instance;
        if (audio.Exists())
            audio.PlayCollectPickup(target.data.rarity);

        yield return Wait.Seconds(COLLECT_DELAY);
        FinishCollection();
    }

    // Destroys the mineral that went into the backpack and clears the target, button and label.
    private void FinishCollection()
    {
        if (_collecting is null)
            return;
        if (_collecting.Exists())
            SceneObject.Destroy(_collecting.SceneObject);
        _collecting = null;
        targetMineral = null;
        if (collectButton.Exists())
            collectButton.SceneObject.SetActive(false);
        if (nameDisplay.Exists())
            nameDisplay.HideMineralName();
    }
}
