using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Hud;

/// <summary>
/// The first run's goals, listed under the signal readout: switch on the detector, follow the beeps,
/// dig, collect, sell at the stall, buy an upgrade. Each is ticked when done, in any order, and kept
/// in the preference store (<see cref="DONE_KEY"/>, one bit a goal); whenever the first open goal
/// changes, a tip says in one line what to do next. When all are done the list is gone for good.
/// </summary>
public sealed class StarterGoals : Behaviour
{
    // It draws with the readouts (UiLayer).
    public StarterGoals() => OverlaySortOrder = UiLayer.Hud;

    public const string DONE_KEY = "StarterGoalsDone";
    public const string TITLE = "新手目标";
    public const string ALL_DONE_TIP = "新手目标完成！越深的宝藏越值钱";

    /// <summary>One goal: its line on the list and the tip that says how to do it (keys as <see cref="KeyHints"/> templates).</summary>
    public sealed record Goal(string Id, string Text, string Tip);

    // The tips stay short: the banner then keeps clear of the readouts in the top corners.
    public static readonly Goal[] Goals =
    {
        new("detector", "打开探测器 ({detector})", "按 {detector} 打开探测器"),
        new("beep", "跟着哔声找宝藏", "对准地面：信号强度越大，宝藏越近"),
        new("dig", "往下挖 (按住{dig})", "哔声越多越近，按住{dig}往下挖"),
        new("collect", "收集矿物 ({collect})", "看到矿物后对准它，按 {collect} 收集"),
        new("sell", "到商人摊位出售", "去北边商人的摊位卖掉宝藏"),
        new("upgrade", "在工作台买一个升级", "去北边的工作台买一个升级"),
    };

    // The goal whose tip says how to listen (aim at the ground; the higher the number, the nearer), and
    // how long that tip holds the banner before the next goal's tip.
    private const int BEEP_GOAL = 1;
    private const float AIM_TIP_SECONDS = 4.8f;

    /// <summary>Seconds after the player gets control before the first goal's tip (the fly-over's tip goes first).</summary>
    public float firstTipDelay = 1f;

    /// <summary>Bit i set when goal i is done.</summary>
    public int done;

    private MineralDetector? _detector;
    private PlayerController? _player;
    private int _shownGoal = -1;
    private float _controlSince = float.NaN;
    private float _nextTipAt;
    private bool _aimTipShown;
    private int _lastCount;
    private int _coinsAtLastCount;

    /// <summary>True once every goal is done: the list is gone.</summary>
    public bool AllDone => done == (1 << Goals.Length) - 1;

    public bool IsDone(string id)
    {
        int i = IndexOf(id);
        return i >= 0 && (done & (1 << i)) != 0;
    }

    // A loop, not Array.FindIndex with a lambda: Complete runs every frame, and a capturing lambda allocates.
    private static int IndexOf(string id)
    {
        for (int i = 0; i < Goals.Length; i++)
        {
            if (Goals[i].Id == id)
                return i;
        }
        return -1;
    }

    /// <summary>The first goal not done yet, or -1.</summary>
    public int CurrentGoal
    {
        get
        {
            for (int i = 0; i < Goals.Length; i++)
            {
                if ((done & (1 << i)) == 0)
                    return i;
            }
            return -1;
        }
    }

    protected override void OnStart()
    {
        PreferenceStore store = SceneObject.Host.Preferences;
        if (!store.TryGetInt(DONE_KEY, out done) && store.HasKey(DONE_KEY))
            Log.Warning("StarterGoals: {0} is not a number; the goals start again", DONE_KEY);
        int all = (1 << Goals.Length) - 1;
        if ((done & ~all) != 0)
        {
            Log.Warning("StarterGoals: {0} holds {1}, not a set of goals; the goals start again", DONE_KEY, done);
            done = 0;
        }
        if (AllDone)
        {
            Enabled = false;
            return;
        }
        DataManager.OnInventoryChanged += InventoryChanged;
        DataManager.OnUpgradeChanged += UpgradeChanged;
        DataManager? data = DataManager.Instance;
        if (data.Exists())
        {
            _lastCount = data.GetAllMinerals().Length;
            _coinsAtLastCount = data.GetCoins();
            if (_lastCount > 0)
                Complete("collect");
        }
    }

    protected override void OnDestroy()
    {
        DataManager.OnInventoryChanged -= InventoryChanged;
        DataManager.OnUpgradeChanged -= UpgradeChanged;
    }

    protected override void OnUpdate()
    {
        if (!InputManager.PlayerInControl)
            return;
        if (float.IsNaN(_controlSince))
            _controlSince = Time.Elapsed;
        _detector = _detector.Exists() ? _detector : SceneObject.FindFirstOfType<MineralDetector>();
        _player = _player.Exists() ? _player : SceneObject.FindFirstOfType<PlayerController>();
        if (_detector is { isEnabled: true })
            Complete("detector");
        if (_detector is { lastSignalGroupCount: > 0 })
            Complete("beep");
        if (_player is { lastDigTime: > 0f })
            Complete("dig");

        int current = CurrentGoal;
        float now = Time.Elapsed;
        if (now - _controlSince < firstTipDelay || now < _nextTipAt)
            return;
        // How to listen comes first in every unfinished run, even when the first find beeped at once;
        // the next goal's tip follows once that one has been read.
        if (!_aimTipShown)
        {
            _aimTipShown = true;
            if (current != BEEP_GOAL)
            {
                TipManager.Show(KeyHints.Format(Goals[BEEP_GOAL].Tip), true);
                _nextTipAt = now + AIM_TIP_SECONDS;
                return;
            }
        }
        if (current != _shownGoal)
        {
            _shownGoal = current;
            TipManager.Show(current < 0 ? ALL_DONE_TIP : KeyHints.Format(Goals[current].Tip), true);
        }
        if (current < 0)
            Enabled = false;
    }

    /// <summary>Ticks a goal and keeps it; nothing when it is done already or unknown.</summary>
    public void Complete(string id)
    {
        int i = IndexOf(id);
        if (i < 0 || (done & (1 << i)) != 0)
            return;
        done |= 1 << i;
        Preferences.SetInt(DONE_KEY, done);
        Preferences.Save();
        Log.Info("Starter goal done: {0}", id);
    }

    // A piece in the backpack is a collection; the backpack emptied while the coins rose is a sale.
    private void InventoryChanged()
    {
        DataManager? data = DataManager.Instance;
        if (!data.Exists())
            return;
        int count = data.GetAllMinerals().Length;
        int coins = data.GetCoins();
        if (count > _lastCount)
            Complete("collect");
        if (count == 0 && _lastCount > 0 && coins > _coinsAtLastCount)
            Complete("sell");
        _lastCount = count;
        _coinsAtLastCount = coins;
    }

    private void UpgradeChanged(string itemId, int newLevel) => Complete("upgrade");

    protected override void OnOverlay(Overlay overlay)
    {
        // Only over the game itself: not under the fly-over, a screen, the map or a dialog.
        if (AllDone || !InputManager.PlayerInControl)
            return;
        float size = MathF.Max(14f, MathF.Round(DepthMeter.HudScale(overlay.ScreenWidth, overlay.ScreenHeight) * 28f));
        float line = size * 1.35f;
        float width = overlay.MeasureText(TITLE, size).x;
        for (int i = 0; i < Goals.Length; i++)
            width = MathF.Max(width, overlay.MeasureText(KeyHints.Format(Goals[i].Text), size).x + overlay.MeasureText("✓ ", size).x);
        float pad = size * 0.6f;
        // Under the signal panel (its bottom 160 UI units down the HUD), 30 units in from the right edge.
        float unit = DepthMeter.HudScale(overlay.ScreenWidth, overlay.ScreenHeight);
        float right = overlay.ScreenWidth - 30f * unit;
        float x = right - width - pad;
        float y = 190f * unit;
        overlay.DrawRect(new Rect(x - pad, y - pad * 0.6f, width + 2f * pad, line * (Goals.Length + 1) + pad * 0.4f), Plate);
        overlay.DrawText(TITLE, new Vec2(x, y), size, TitleColor);
        int current = CurrentGoal;
        for (int i = 0; i < Goals.Length; i++)
        {
            bool isDone = (done & (1 << i)) != 0;
            Color4 color = isDone ? DoneColor : i == current ? CurrentColor : OpenColor;
            Vec2 at = new(x, y + line * (i + 1));
            string mark = isDone ? "✓ " : "□ ";
            overlay.DrawText(mark, at, size, color);
            overlay.DrawText(KeyHints.Format(Goals[i].Text), new Vec2(at.x + overlay.MeasureText(mark, size).x, at.y), size, color);
        }
    }

    private static readonly Color4 Plate = new(0.05f, 0.06f, 0.07f, 0.62f);
    private static readonly Color4 TitleColor = new(1f, 0.92f, 0.6f, 1f);
    private static readonly Color4 DoneColor = new(0.45f, 0.9f, 0.45f, 1f);
    private static readonly Color4 CurrentColor = new(1f, 1f, 1f, 1f);
    private static readonly Color4 OpenColor = new(0.75f, 0.77f, 0.8f, 1f);
}
