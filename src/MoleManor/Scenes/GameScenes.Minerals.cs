using MoleManor.Engine.Core;
using MoleManor.Engine.Input;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Settings;
using MoleManor.Game.Terrain;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    /// <summary>Where the collect button sits, from the middle of the 1920x1080 HUD.</summary>
    public static readonly Vec2 CollectButtonPosition = new(330, -150);

    // The spawner, before the terrain: the terrain asks it to stock each chunk while it builds them.
    // Its link to the terrain is set by the terrain part, in the same build batch.
    private const string CollectCaption = "hud.collect_hint";

    private static void AddMinerals(SceneContext scene)
    {
        var spawner = new SceneObject("MineralManager", scene.Host).AddComponent<MineralManager>();
        foreach (MineralCatalogue.Kind kind in MineralCatalogue.Kinds)
        {
            MineralData? data = scene.Host.Resources.Load<MineralData>(MineralData.RESOURCE_FOLDER + kind.name);
            if (data is null)
            {
                Log.Error("Mineral record {0} is not registered; it is never buried", kind.name);
                continue;
            }
            spawner.mineralTypes.Add(new MineralManager.MineralSpawnInfo { mineralData = data, spawnChance = kind.spawnChance });
        }
        // The first find: coal two units deep on the line the crosshair rests on when the player gets
        // control, so the detector beeps once at the first look over the field, and the hole a shovel digs
        // there (it runs down along the view) reaches it within a second.
        spawner.firstFindMineral = scene.Host.Resources.Load<MineralData>(MineralData.RESOURCE_FOLDER + FirstFindKind);
        spawner.firstFindPosition = FirstFind;
        scene.Minerals = spawner;
    }

    /// <summary>The kind and the place of the piece every game has near the start: 2 deep on the line of the first view, about 17 ahead of the eyes.</summary>
    public const string FirstFindKind = "煤块";
    public static readonly Vec3 FirstFind = new(64f, -2f, 47.3f);

    // The detector in the player's left hand with its lights, and its part of the HUD: the signal text
    // with the signal bar and level caption, the collect button and the target's floating name.
    private static void AddDetector(SceneContext scene)
    {
        Camera? camera = scene.Player?.playerCamera;
        if (camera is null)
        {
            Log.Error("The manor has no player camera; the detector is left out");
            return;
        }
        SceneObject hud = scene.HudCanvas.SceneObject;

        SceneObject model = DetectorModel.Build(camera.Transform, out MeshRenderer[] lights);
        var detector = model.AddComponent<MineralDetector>();
        detector.mainCamera = camera;
        detector.mineralLayer = 1 << MineralModels.MINERAL_LAYER;
        detector.sightLayers = Layers.GetMask("Terrain", "Grounds");

        var visualizer = model.AddComponent<DetectorVisualizer>();
        float[] thresholds = { detector.level1Threshold, detector.level2Threshold, detector.level3Threshold };
        for (int i = 0; i < lights.Length; i++)
        {
            // Each light brightens over the ten points below its level and is fully lit from it on.
            visualizer.signalLevels[i] = new DetectorVisualizer.SignalLevel
            {
                signalRenderer = lights[i],
                minStrength = thresholds[i] - 10f,
                maxStrength = thresholds[i],
                startColor = DetectorModel.LightOff,
                endColor = DetectorModel.LightOn[i],
            };
        }
        visualizer.mineralDetector = detector;

        detector.signalText = AddSignalPanel(hud, detector);

        // The collect button beside the crosshair, clear of the mineral in front; E (and the pad's West
        // button) press it on the desktop.
        // With touch controls it sits on their canvas, over the look stick's area, or that would take its taps.
        bool touch = scene.Host.Options.TouchControls;
        SceneObject buttonParent = touch && scene.Input?.mobileControls is SceneObject controls ? controls : hud;
        Button collect = SceneUi.Button(buttonParent, "CollectButton", touch ? "hud.collect" : "", new Vec2(0.5f, 0.5f), CollectButtonPosition, new Vec2(300, 100), 44);
        detector.collectButton = collect;
        if (!touch)
        {
            KeyHintLabel hint = collect.SceneObject.AddComponent<KeyHintLabel>();
            hint.label = collect.SceneObject.GetComponentInChildren<Label>();
            hint.template = CollectCaption;
        }
        if (touch)
            detector.collectKey = Key.None;

        // The target's name, floating above it; its bottom edge sits displayYOffset above the mineral. The
        // value line is a quarter of the name's size, so the name is set large enough for both to read.
        Label name = SceneUi.Text(hud, "MineralName", "", 88, Color4.White, new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(700, 140), TextAnchor.LowerCenter);
        name.RichText = true;
        name.Wrap = false;
        var nameDisplay = hud.AddComponent<MineralNameDisplay>();
        nameDisplay.mineralNameText = name;
        detector.nameDisplay = nameDisplay;

        if (scene.Options.FindDemo)
            model.AddComponent<DetectorFindDemo>();
    }

    /// <summary>The signal panel's plate, and the bar's track: opaque and dark, so the fill reads over sky and lawn alike.</summary>
    public static readonly Color4 MeterPlate = new(0.05f, 0.06f, 0.07f, 0.62f);
    public static readonly Color4 MeterTrack = new(0.08f, 0.09f, 0.11f, 1f);

    /// <summary>The threshold marks: white, standing out above and below the bar so the fill never hides them.</summary>
    public static readonly Color4 MeterMark = new(1f, 1f, 1f, 0.95f);

    // Top right: the signal text, the level caption beside it and the bar under both.
    private static Label AddSignalPanel(SceneObject hud, MineralDetector detector)
    {
        Image plate = SceneUi.Panel(hud, "SignalPanel", MeterPlate, new Vec2(1f, 1f), new Vec2(-30, -30), new Vec2(560, 130));
        plate.RaycastTarget = false;
        Label text = SceneUi.Text(plate.SceneObject, "SignalText", "", 40, Color4.White,
            new Vec2(0f, 1f), new Vec2(24, -12), new Vec2(340, 60), TextAnchor.MiddleLeft);
        text.Text = MineralDetector.SIGNAL_FORMAT.Replace("{0:F0}", "0");

        // The meter: the caption with its flash plate, the bar and its threshold marks (hidden while off).
        var meter = new SceneObject("SignalMeter", plate.SceneObject);
        UiRect.Of(meter).Stretch();
        Image flash = SceneUi.Panel(meter, "LevelFlash", Color4.Clear, new Vec2(1f, 1f), new Vec2(-20, -14), new Vec2(150, 56));
        flash.RaycastTarget = false;
        Label caption = SceneUi.Text(flash.SceneObject, "LevelCaption", "", 38, Color4.White, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(150, 56));

        Image track = SceneUi.Panel(meter, "SignalBar", MeterTrack, new Vec2(0.5f, 0f), new Vec2(0, 20), new Vec2(512, 28));
        track.RaycastTarget = false;
        Image fill = UiFactory.Image(track.SceneObject, "Fill", Vec2.Zero, Color4.White);
        fill.Rect.Stretch();
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var marks = new UiRect[3];
        for (int i = 0; i < marks.Length; i++)
        {
            Image mark = UiFactory.Image(track.SceneObject, "Threshold" + (i + 1), new Vec2(4, 0), MeterMark);
            mark.RaycastTarget = false;
            mark.Rect.SizeDelta = new Vec2(5, 14);
            marks[i] = mark.Rect;
        }

        var signalMeter = meter.AddComponent<SignalMeter>();
        signalMeter.detector = detector;
        signalMeter.meterRoot = meter;
        signalMeter.barFill = fill;
        signalMeter.thresholdMarks = marks;
        signalMeter.levelCaption = caption;
        signalMeter.flashPlate = flash;
        return text;
    }
}

/// <summary>
/// Dev aid (<c>--find-demo</c>): on the manor's first frame, digs a pit down to the shallowest mineral
/// away from the grounds' edges and stands the player at its bottom just short of the piece, looking down at it,
/// so the detector's lights, the collect button and the name label show at once.
/// </summary>
public sealed class DetectorFindDemo : Behaviour
{
    protected override void OnUpdate()
    {
        Enabled = false;
        MineralManager? spawner = MineralManager.Instance;
        TerrainManager? terrain = spawner?.terrainManager;
        PlayerController? player = SceneObject.FindFirstOfType<PlayerController>();
        if (spawner is null || terrain is null || player is null)
            return;
        Mineral? target = null;
        foreach (List<Mineral> list in spawner.chunkMinerals.Values)
        {
            foreach (Mineral m in list)
            {
                Vec3 p = m.Transform.Position;
                if (p.x > 8f && p.x < 120f && p.z > 8f && p.z < 120f && (target is null || p.y > target.Transform.Position.y))
                    target = m;
            }
        }
        if (target is null)
            return;

        // The pit is centred where the player stands, so they stand at its lowest point and stay there
        // (on its sloping side they would slide down over a few seconds, the view wandering off the piece).
        Vec3 at = target.Transform.Position;
        var stand = new Vec3(at.x, at.y, at.z - 0.8f);
        for (float floor = 0f; floor > at.y; floor -= 0.5f)
            terrain.Dig(new Vec3(stand.x, floor, stand.z), 3f, 0.5f);
        Rigidbody? body = player.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Position = stand + new Vec3(0f, 1.1f, 0f);
            body.Velocity = Vec3.Zero;
        }
        player.verticalRotation = 80f;
        Log.Info("Find demo: dug down to {0} at {1}", target.data.mineralName, at);
    }
}

public sealed partial class SceneContext
{
    /// <summary>The mineral spawner, set by the minerals part (the terrain links itself to it).</summary>
    public MineralManager? Minerals { get; set; }
}
