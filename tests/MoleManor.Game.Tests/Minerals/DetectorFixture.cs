using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Progress;
using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Tests.Minerals;

/// <summary>
/// A headless host with what the detector works with, wired as the manor wires it: the progress store
/// (the game's content, so the backpack holds its starting capacity), the tip banner, a spawner with no
/// kinds of its own (tests place minerals through <see cref="Put"/>), the main camera at the origin
/// looking along +z, and the detector at the camera with its text, button and floating name label.
/// </summary>
public sealed class DetectorFixture : IDisposable
{
    public DetectorFixture(bool withSound = false)
    {
        Host = GameTestHost.Create();
        Log = new CaptureLogSink();
        using (Host.BeginBuild())
        {
            Data = new SceneObject("DataManager", Host).AddComponent<DataManager>();
            Tips = new SceneObject("TipManager", Host).AddComponent<TipManager>();
            Tips.tipText = new SceneObject("TipText", Host).AddComponent<Label>();
            if (withSound)
                Audio = new SceneObject("AudioManager", Host).AddComponent<AudioManager>();
            Spawner = new SceneObject("MineralManager", Host).AddComponent<MineralManager>();

            var cameraObject = new SceneObject("PlayerCamera", Host) { Tag = "MainCamera" };
            Camera = cameraObject.AddComponent<Camera>();

            Canvas hud = UiFactory.Canvas(Host, "HUD");
            Detector = new SceneObject("Detector", cameraObject).AddComponent<MineralDetector>();
            Detector.mainCamera = Camera;
            Detector.mineralLayer = 1 << MineralModels.MINERAL_LAYER;
            Detector.signalText = UiFactory.Label(hud.SceneObject, "SignalText", "", 40, new Vec2(400, 60));
            Detector.collectButton = UiFactory.Button(hud.SceneObject, "CollectButton", "收集", new Vec2(300, 100), Color4.White);
            NameLabel = UiFactory.Label(hud.SceneObject, "MineralName", "", 48, new Vec2(600, 120));
            Names = hud.SceneObject.AddComponent<MineralNameDisplay>();
            Names.mineralNameText = NameLabel;
            Detector.nameDisplay = Names;
        }
    }

    public EngineHost Host { get; }
    public CaptureLogSink Log { get; }
    public DataManager Data { get; }
    public TipManager Tips { get; }
    public AudioManager? Audio { get; }
    public MineralManager Spawner { get; }
    public Camera Camera { get; }
    public MineralDetector Detector { get; }
    public MineralNameDisplay Names { get; }
    public Label NameLabel { get; }

    public bool ButtonShown => Detector.collectButton!.SceneObject.ActiveSelf;
    public bool NameShown => NameLabel.SceneObject.ActiveSelf;

    private static readonly Template Piece = new("Piece", host =>
    {
        var root = new SceneObject("Piece", host) { Layer = MineralModels.MINERAL_LAYER };
        new SceneObject("Model", root) { Layer = MineralModels.MINERAL_LAYER };
        return root;
    });

    /// <summary>A kind worth exactly value, with the given rarity and detection priority, on the mineral layer.</summary>
    public static MineralData Kind(string name, int value = 30, MineralRarity rarity = MineralRarity.Common, float priority = 50f,
        Template? template = null) => new()
        {
            mineralName = name,
            mineralTemplate = template ?? Piece,
            minValue = value,
            maxValue = value,
            rarity = rarity,
            detectionPriority = priority,
        };

    /// <summary>Places a mineral of the kind at a world point, listed in chunk (0, 0) as the spawner would.</summary>
    public Mineral Put(MineralData kind, Vec3 position)
    {
        Mineral mineral = Spawner.SpawnMineral(kind, position)!;
        if (!Spawner.chunkMinerals.TryGetValue(new Vec2i(0, 0), out List<Mineral>? list))
            Spawner.chunkMinerals[new Vec2i(0, 0)] = list = new List<Mineral>();
        list.Add(mineral);
        return mineral;
    }

    /// <summary>Runs frames for the given seconds of game time (a physics step takes new minerals in).</summary>
    public void Run(float seconds = 0.05f) => Host.Advance(seconds);

    public ScriptedInputDevice Keys => (ScriptedInputDevice)Host.Devices.Input;

    public void Tap(Key key)
    {
        Keys.Press(key);
        Host.RunFrames(1);
        Keys.Release(key);
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
