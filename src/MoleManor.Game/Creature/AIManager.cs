using MoleManor.Game.Hud;
using MoleManor.Game.Player;

namespace MoleManor.Game.Creature;

/// <summary>
/// Brings the giant mole into play as the player digs deeper. Once every <see cref="checkInterval"/>
/// seconds it measures how far the player is below <see cref="surfaceLevel"/>; each time that depth
/// reaches the next of <see cref="depthThresholds"/> it calls the creature: the first call creates it at
/// the first spawn point, later calls bring a vanished creature back at the second one. A second before
/// the creature comes out the ground shakes, dust rises where it will appear and a caption names its
/// direction. Also owns the underground escape, which flips the creature over and sinks it out of sight.
/// </summary>
public sealed class AIManager : Behaviour
{
    public const string REAPPEAR_TIP = "巨大鼹鼠再次出现了。快去地表赶走它！";

    /// <summary>The caption of the warning; {0} is the direction from the player, such as "东边".</summary>
    public const string WARNING_CAPTION = "巨大的鼹鼠从{0}出现了！";

    public static AIManager? Instance { get => HostRegistry.Find<AIManager>(); private set => HostRegistry.Put(value); }

    /// <summary>The creature: a root whose first child carries the behaviour, the stats, a character controller and an animator.</summary>
    public Template? aiTemplate;

    /// <summary>Index 0: where the creature is created. Index 1: where it reappears.</summary>
    public SceneObject[]? spawnPoints;

    /// <summary>Layers the creature's layer stops colliding with once it is created (a global switch).</summary>
    public int ignoreLayers;

    /// <summary>The player; looked up by the tag "Player" when not set.</summary>
    public SceneObject? player;

    /// <summary>Depths below the surface at which the creature is called, in ascending order.</summary>
    public float[]? depthThresholds;

    /// <summary>Seconds between two depth checks.</summary>
    public float checkInterval = 1f;

    /// <summary>Height of the ground surface.</summary>
    public float surfaceLevel;

    /// <summary>Sinking speed of the underground escape, units per second.</summary>
    public float undergroundSpeed = 5f;

    /// <summary>Depth of the underground escape, units.</summary>
    public float undergroundDistance = 10f;

    /// <summary>Seconds between the warning (shaking, dust, caption) and the creature coming out; 0 for none.</summary>
    public float warningLeadTime = 1f;

    /// <summary>The dust and earth that rise at the spawn point during the warning.</summary>
    public GroundBurst? warningBurst;

    public SceneObject? currentAI;
    public AIStateMachine? aiStateMachine;
    public AIBaseData? aiBaseData;

    /// <summary>The root's first child: the creature itself, deactivated when it vanishes.</summary>
    public SceneObject? aiObject;

    /// <summary>Index of the last threshold reached; -1 before the first.</summary>
    public int currentThresholdIndex = -1;

    public bool isUndergroundEscaping;
    public Routine? escapeRoutine;

    /// <summary>The warning before an appearance, while it runs.</summary>
    public Routine? warningRoutine;

    private static readonly string[] Directions = { "北边", "东北边", "东边", "东南边", "南边", "西南边", "西边", "西北边" };

    protected override void OnCreate()
    {
        if (Instance.Exists() && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnStart()
    {
        if (!player.Exists())
            player = SceneObject.FindWithTag("Player");
        if (player is null)
        {
            Log.Error("AIManager: Player reference not set and could not be found!");
            return;
        }
        // A reappearance needs the second spawn point; without thresholds nothing would ever call it.
        if (aiTemplate is null || spawnPoints is not { Length: >= 2 } || !spawnPoints[0].Exists() || !spawnPoints[1].Exists()
            || depthThresholds is not { Length: > 0 })
        {
            Log.Error("AIManager: the creature needs its template, two spawn points and depth thresholds; no creature comes in this scene");
            return;
        }
        StartRoutine(CheckDepthRoutine());
    }

    protected override void OnDestroy()
    {
        if (aiBaseData is not null)
            aiBaseData.OnHealthChanged -= CheckForUndergroundEscape;
        if (Instance == this)
            Instance = null;
    }

    private IEnumerator<Wait> CheckDepthRoutine()
    {
        while (true)
        {
            CheckDepthThreshold();
            yield return Wait.Seconds(checkInterval);
        }
    }

    private float GetCurrentDepth()
    {
        if (!player.Exists())
            return 0f;
        float y = player.Transform.Position.y;
        Log.Info("Player Y: {0:F1}, Surface Level: {1}", y, surfaceLevel);
        // Against 0, not the surface level: above the lawn is never deep.
        if (y > 0f)
            return 0f;
        float depth = MathF.Abs(surfaceLevel - y);
        Log.Info("Current Depth: {0:F1} meters, Player Y: {1:F1}, Surface Level: {2}", depth, y, surfaceLevel);
        return depth;
    }

    private void CheckDepthThreshold()
    {
        float depth = GetCurrentDepth();
        for (int i = currentThresholdIndex + 1; i < depthThresholds!.Length; i++)
        {
            if (depth < depthThresholds[i])
                continue;
            currentThresholdIndex = i;
            Log.Info("=== Depth Threshold Reached ===");
            Log.Info("Current Depth: {0:F1} meters", depth);
            Log.Info("Threshold Level {0}: {1} meters", i, depthThresholds[i]);
            SpawnAI();
            return;
        }
    }

    private void SpawnAI()
    {
        // A warning already announces a creature that is on its way; this call is used up by it.
        if (warningRoutine is not null)
            return;
        bool created = currentAI.Exists();
        bool vanished = created && aiObject.Exists() && !aiObject.ActiveInHierarchy;
        if (created && !vanished)
            return;
        SceneObject spawnPoint = spawnPoints![vanished ? 1 : 0];
        if (warningLeadTime > 0f)
            warningRoutine = StartRoutine(WarningRoutine(spawnPoint));
        else
            Appear();
    }

    private IEnumerator<Wait> WarningRoutine(SceneObject spawnPoint)
    {
        Vec3 point = spawnPoint.Transform.Position;
        warningBurst?.Play(point, warningLeadTime + 0.5f);
        CameraShake.Main?.Shake(warningLeadTime, CameraShake.RUMBLE);
        AudioManager.Instance?.PlayMoleRumble(warningLeadTime + 0.5f);
        if (player.Exists())
            ToastUI.Instance?.ShowMessage(string.Format(WARNING_CAPTION, DirectionName(player.Transform.Position, point)));
        yield return Wait.Seconds(warningLeadTime);
        warningRoutine = null;
        Appear();
    }

    /// <summary>Where a point lies seen from another, as a compass direction (+z north, +x east): "东边", "西北边"...</summary>
    public static string DirectionName(Vec3 from, Vec3 to)
    {
        float degrees = MathF.Atan2(to.x - from.x, to.z - from.z) * Mathf.Rad2Deg;
        int sector = (int)MathF.Floor((degrees + 360f + 22.5f) / 45f) % 8;
        return Directions[sector];
    }

    // Brings the creature out: back at the second spawn point if it has vanished, else created at the first.
    private void Appear()
    {
        if (currentAI.Exists() && aiObject.Exists() && !aiObject.ActiveInHierarchy)
        {
            Log.Info("SpawnAI");
            Transform spawn = spawnPoints![1].Transform;
            aiObject.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
            aiStateMachine?.ResetState();
            aiObject.SetActive(true);
            AudioManager.Instance?.PlayMoleRoar();
            TipManager.Instance?.ShowTip(REAPPEAR_TIP, true);
            return;
        }
        if (currentAI.Exists())
            return;

        Transform first = spawnPoints![0].Transform;
        currentAI = SceneObject.Instantiate(aiTemplate!, first.Position, first.Rotation);
        if (currentAI.Transform.ChildCount == 0)
        {
            Log.Error("AIManager: the creature template {0} has no child to bring out", aiTemplate!.Name);
            return;
        }
        aiObject = currentAI.Transform.GetChild(0).SceneObject;
        AudioManager.Instance?.PlayMoleRoar();
        aiStateMachine = aiObject.GetComponent<AIStateMachine>();
        aiBaseData = aiObject.GetComponent<AIBaseData>();
        SetupCollisionIgnore();
        if (aiBaseData is not null)
            aiBaseData.OnHealthChanged += CheckForUndergroundEscape;
    }

    private void SetupCollisionIgnore()
    {
        int layer = currentAI!.Layer;
        for (int n = 0; n < Layers.Count; n++)
        {
            if ((ignoreLayers & (1 << n)) != 0)
                Physics.IgnoreLayerCollision(layer, n);
        }
    }

    private void CheckForUndergroundEscape(float currentHealth, float maxHealth)
    {
        if (currentHealth >= maxHealth && !isUndergroundEscaping && aiBaseData is not null && aiBaseData.ShouldEscape())
            StartUndergroundEscape();
    }

    private void StartUndergroundEscape()
    {
        if (escapeRoutine is not null)
            StopRoutine(escapeRoutine);
        escapeRoutine = StartRoutine(UndergroundEscapeRoutine());
    }

    private IEnumerator<Wait> UndergroundEscapeRoutine()
    {
        isUndergroundEscaping = true;
        AudioManager.Instance?.PlayMoleRumble(2f);
        Transform root = currentAI!.Transform;
        var colliders = new List<Collider>();
        currentAI.GetComponents(colliders);
        for (int i = 0; i < colliders.Count; i++)
            colliders[i].Enabled = false;

        const float rotationTime = 1f;
        float elapsed = 0f;
        Quat start = root.Rotation;
        Quat goal = Quat.Euler(180f, root.EulerAngles.y, 0f);
        while (elapsed < rotationTime)
        {
            elapsed += Time.Delta;
            root.Rotation = Quat.Slerp(start, goal, MathF.Min(elapsed / rotationTime, 1f));
            yield return Wait.NextFrame;
        }

        float distance = 0f;
        while (distance < undergroundDistance)
        {
            float step = undergroundSpeed * Time.Delta;
            root.Position -= new Vec3(0f, step, 0f);
            distance += step;
            yield return Wait.NextFrame;
        }

        aiObject?.SetActive(false);
        isUndergroundEscaping = false;
        yield return Wait.Seconds(1f);

        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Exists())
                colliders[i].Enabled = true;
        }
        if (aiObject.Exists())
            aiObject.Transform.Rotation = start;
    }
}
