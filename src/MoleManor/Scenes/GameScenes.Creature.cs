using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.UI;
using MoleManor.Game.Creature;
using MoleManor.Game.Player;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    /// <summary>
    /// Depths below the lawn at which the giant mole is called: first where the rare treasure begins (10),
    /// then every few units down through the rare and legendary bands.
    /// </summary>
    public static readonly float[] CreatureDepthThresholds = { 10f, 16f, 24f, 30f, 38f };

    /// <summary>Height of the lawn, from which depth is counted.</summary>
    public const float CreatureSurfaceLevel = 0f;

    // The giant mole: health bars, the spawner and its warning, the pointer while it chases, and the
    // player's own health, which its blows lower.
    private static void AddCreature(SceneContext scene)
    {
        var bars = new SceneObject("HealthBarManager", scene.Host);
        bars.AddComponent<HealthBarManager>().healthBarTemplate = HealthBarTemplate.Create();

        var creature = new SceneObject("Creature", scene.Host);
        SceneObject[] spawnPoints = scene.CreatureSpawnPoints;
        if (scene.Options.MoleDemo && spawnPoints.Length > 0)
        {
            var ahead = new SceneObject("MoleDemoSpawn", creature);
            ahead.Transform.Position = PlayerStart.WithY(0f) + new Vec3(0f, 0f, 9f);
            spawnPoints = (SceneObject[])spawnPoints.Clone();
            spawnPoints[0] = ahead;
        }

        AIManager manager = new SceneObject("AIManager", creature).AddComponent<AIManager>();
        manager.aiTemplate = GiantMoleTemplate.Create(scene.CreaturePatrolPoints, Layers.GetMask("Player"));
        manager.spawnPoints = spawnPoints;
        // Minerals lie in the ground it walks over: an uncovered one must not trip it up.
        manager.ignoreLayers = Layers.GetMask("Mineral");
        manager.player = scene.Player?.SceneObject;
        manager.depthThresholds = scene.Options.MoleDemo ? new[] { 0f, CreatureDepthThresholds[0] } : CreatureDepthThresholds;
        manager.surfaceLevel = CreatureSurfaceLevel;
        manager.warningBurst = new SceneObject("WarningDust", creature).AddComponent<GroundBurst>();

        new SceneObject("CreatureMarker", creature).AddComponent<CreatureMarker>();

        if (scene.Player is PlayerController player)
            AddPlayerHealth(scene, player);
    }

    private static readonly Color4 HealthFrame = new(0.05f, 0.04f, 0.03f, 0.7f);
    private static readonly Color4 HealthFillColor = new(0.86f, 0.18f, 0.14f);

    // The player's health: stats the mole's blows go to, the red edge and the shake, and the HUD bar.
    private static void AddPlayerHealth(SceneContext scene, PlayerController player)
    {
        SceneObject body = player.SceneObject;
        AIBaseData stats = body.AddComponent<AIBaseData>();
        stats.aiName = "Player";
        stats.aiType = AIType.Friendly;
        stats.needHealthBar = false;

        if (player.playerCamera is not null)
            player.playerCamera.SceneObject.AddComponent<CameraShake>();

        var frameObject = new SceneObject("HealthBar", scene.HudCanvas.SceneObject);
        Image frame = frameObject.AddComponent<Image>();
        frame.Color = HealthFrame;
        frame.RaycastTarget = false;
        frame.Rect.SetAnchor(new Vec2(0f, 0f), new Vec2(40f, 40f), new Vec2(420f, 40f));

        Image fill = new SceneObject("Fill", frameObject).AddComponent<Image>();
        fill.Color = HealthFillColor;
        fill.RaycastTarget = false;
        fill.Rect.Stretch(5f, 5f, 5f, 5f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;

        Label label = new SceneObject("Label", frameObject).AddComponent<Label>();
        label.Text = "体力";
        label.FontSize = 26;
        label.Color = new Color4(1f, 0.96f, 0.9f);
        label.Alignment = TextAnchor.MiddleLeft;
        label.Rect.Stretch(left: 14f);

        PlayerHealth health = body.AddComponent<PlayerHealth>();
        health.stats = stats;
        health.player = player;
        health.healthFill = fill;
        health.startPosition = body.Transform.Position;
        health.startRotation = body.Transform.Rotation;
        health.terrainManager = scene.Terrain;
        // The lawn just outside the field's south gate is never dug.
        health.fallbackPosition = new Vec3(NorthGate.x, body.Transform.Position.y, -4f);
    }
}
