/*
 * Runs the whole manor scene in a headless-style test host and follows minerals from burial to the
 * backpack. One test checks how spawner, terrain, detector and player are wired after loading;
 * another digs up a mineral, collects it with the key and restarts on the same preferences; the
 * last collects one by tapping the button. Managers are reached through static instances, so each
 * host is disposed before the next one starts. Input is scripted, and frames must run between an
 * input and the check on its effect.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Timing;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Game.Terrain;
using MoleManor.Publisher.Ads;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Minerals;

public sealed class MineralSceneTests
{
    /// <summary>
    /// Loads the game scene directly, without the menu, and runs two frames so that the scene's
    /// components have started before a test looks at them. The caller owns the host and must
    /// dispose it; passing the same preferences path again continues from the same store.
    /// </summary>
    private static EngineHost StartManor(string preferences)
    {
        EngineHost host = GameTestHost.Create(preferencesPath: preferences);
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Copies each mineral's name, position and value into plain tuples. They compare by value and
    /// stay usable after the host and its minerals are gone, which comparing two runs depends on.
    /// </summary>
    private static List<(string Name, Vec3 Position, int Value)> Burial(MineralManager spawner) =>
        spawner.chunkMinerals.Values.SelectMany(l => l).Select(m => (m.data.mineralName, m.Transform.Position, m.currentValue)).ToList();

    [Fact]
    public void TheManorBuriesEveryChunkBeforeTheDetectorMeasures()
    {
        using EngineHost host = StartManor(GameTestHost.NewPreferencesPath());
        // IsType rejects null as well, so a missing spawner fails here and not further down.
        MineralManager spawner = Assert.IsType<MineralManager>(MineralManager.Instance);
        TerrainManager terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
        Assert.Same(terrain, spawner.terrainManager);
        Assert.Equal(terrain.chunks.Keys, spawner.chunkMinerals.Keys);
        // Five minerals are buried in each chunk.
        Assert.All(spawner.chunkMinerals.Values, l => Assert.Equal(5, l.Count));
        Assert.Equal(MineralCatalogue.Kinds.Select(k => k.name), spawner.mineralTypes.Select(t => t.mineralData.mineralName));
        Assert.Equal(MineralCatalogue.Kinds.Select(k => k.spawnChance), spawner.mineralTypes.Select(t => t.spawnChance));

        // The detector rides with the player's camera and measures from the start.
        MineralDetector detector = SceneObject.FindFirstOfType<MineralDetector>()!;
        PlayerController player = SceneObject.FindFirstOfType<PlayerController>()!;
        Assert.Same(player.playerCamera, detector.mainCamera);
        Assert.Same(player.playerCamera!.Transform, detector.Transform.Parent);
        // Only the prefix is compared, because the rest depends on the strength measured.
        Assert.StartsWith("信号强度: ", detector.signalText!.Text, StringComparison.Ordinal);
        Assert.False(detector.collectButton!.SceneObject.ActiveSelf);
        Assert.Equal("收集 (E)", UiFactory.ButtonLabel(detector.collectButton)!.Text);
        Assert.Equal(3, detector.GetComponent<DetectorVisualizer>()!.signalLevels.Count(l => l.signalRenderer is not null));
        Assert.NotNull(SceneObject.FindFirstOfType<SignalMeter>());
    }

    [Fact]
    public void AKnownSeedsMineralIsDugToCollectedAndKeptInTheStore()
    {
        string preferences = GameTestHost.NewPreferencesPath();
        List<(string Name, Vec3 Position, int Value)> burial;
        (string Name, Vec3 Position, int Value) found;
        // The results needed later are declared outside this block, so the first host can be
        // closed before the second opens the same preferences.
        using (EngineHost host = StartManor(preferences))
        {
            MineralManager spawner = MineralManager.Instance!;
            burial = Burial(spawner);
            // At five minerals to a chunk, 80 means 16 chunks.
            Assert.Equal(80, burial.Count);

            // The shallowest piece away from the grounds' edges.
            Mineral target = spawner.chunkMinerals.Values.SelectMany(l => l)
                .Where(m => m.Transform.Position.x is > 8f and < 120f && m.Transform.Position.z is > 8f and < 120f)
                .MinBy(m => -m.Transform.Position.y)!;
            // Name, position and value are copied now, because the mineral no longer exists once
            // it has been collected.
            Vec3 at = target.Transform.Position;
            found = (target.data.mineralName, at, target.currentValue);
            Assert.NotEqual(MineralRarity.Legendary, target.data.rarity); // collected without the doubling offer

            // Dig down onto it, each dig at the bottom of the last.
            TerrainManager terrain = spawner.terrainManager!;
            // Digging starts at height 0 and follows the ground down: each pass digs at the last
            // measured floor and measures again, until the floor is within 0.01 of the mineral or
            // below it. The loop ends only because each dig lowers the ground at that grid point.
            float floor = 0f;
            while (floor > at.y + 0.01f)
            {
                terrain.Dig(new Vec3(at.x, floor, at.z), 3f, 0.5f);
                floor = GroundAt(terrain, at);
            }
            // Uncovering the mineral must not remove it; only collecting does.
            Assert.True(target.Exists());

            // Stand in the pit just short of it, looking down at it.
            PlayerController player = SceneObject.FindFirstOfType<PlayerController>()!;
            var body = player.GetComponent<Rigidbody>()!;
            // The body is placed 1.1 above the pit floor and 0.8 short of the mineral in z, with
            // its velocity cleared so that earlier motion doesn't carry it away. The second that
            // follows lets it settle and the detector pick its target.
            body.Position = new Vec3(at.x, floor + 1.1f, at.z - 0.8f);
            body.Velocity = Vec3.Zero;
            player.verticalRotation = 80f;
            host.Advance(1f);

            MineralDetector detector = SceneObject.FindFirstOfType<MineralDetector>()!;
            Assert.Same(target, detector.targetMineral);
            Assert.True(detector.collectButton!.SceneObject.ActiveSelf);
            Assert.True(detector.GetSignalLevel(detector.lastSignalStrength) >= 1, $"strength {detector.lastSignalStrength} right over it");
            Assert.True(detector.nameDisplay!.mineralNameText!.SceneObject.ActiveSelf);

            var keys = (ScriptedInputDevice)host.Devices.Input;
            // The key is held for one frame so that the game sees the press, then released; the
            // further half second lets the collection finish before the mineral is checked.
            keys.Press(Key.E);
            host.RunFrames(1);
            keys.Release(Key.E);
            host.Advance(0.5f);

            Assert.False(target.Exists());
            // Single shows that nothing else was collected along the way, and the item is compared
            // as a whole with the values noted before digging.
            Assert.Equal(new DataManager.MineralInventoryItem(found.Name, found.Value, 0), Assert.Single(DataManager.Instance!.inventory));
            Assert.False(detector.collectButton.SceneObject.ActiveSelf);
        }

        // The next run finds it in the backpack, and the same seed buries the same minerals again.
        using (EngineHost host = StartManor(preferences))
        {
            Assert.Equal(new DataManager.MineralInventoryItem(found.Name, found.Value, 0), Assert.Single(DataManager.Instance!.inventory));
            // The first list was taken before any digging, so this also expects the collected
            // mineral to be buried again: the backpack is kept between runs, the burial is not
            // changed by it.
            Assert.Equal(burial, Burial(MineralManager.Instance!));
        }
    }

    [Fact]
    public void OnTouchTheCollectButtonTakesTheTapOverTheLookStick()
    {
        // The host is built by hand here because the test needs touch controls switched on,
        // together with a manual clock, a fixed seed and a fresh preferences path.
        using var host = new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = GameTestHost.NewPreferencesPath(),
            ContentRoot = GameTestHost.GameContent,
            Seed = 12345,
            TouchControls = true,
        });
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        host.RunFrames(2);
        MineralDetector detector = SceneObject.FindFirstOfType<MineralDetector>()!;
        // With touch controls no key collects, and the button's caption drops the key name
        // accordingly.
        Assert.Equal(Key.None, detector.collectKey);
        Assert.Equal("收集", UiFactory.ButtonLabel(detector.collectButton!)!.Text);

        // A piece just in front of the view, as if dug free.
        Transform view = detector.mainCamera!.Transform;
        MineralData coal = host.Resources.Load<MineralData>(MineralData.RESOURCE_FOLDER + MineralCatalogue.Kinds[0].name)!;
        // The piece is spawned 2.5 along the camera's view direction, so it becomes the target
        // without any digging.
        Mineral piece = MineralManager.Instance!.SpawnMineral(coal, view.Position + view.Forward * 2.5f)!;
        host.RunFrames(2);
        Assert.Same(piece, detector.targetMineral);

        var pointer = (ScriptedInputDevice)host.Devices.Input;
        Vec2 centre = detector.collectButton!.Rect.ScreenRect.center;
        // The pointer's y runs opposite to the button rectangle's, so it is flipped: in a window
        // 1000 high, a centre at y 200 is tapped at 800.
        pointer.MovePointer(new Vec2(centre.x, host.Devices.Window.Height - centre.y));
        host.RunFrames(1);
        // Move, press and release are each separate steps with a frame between them, so the
        // interface sees the pointer arrive before the press and sees the press before the
        // release.
        pointer.Press(MouseButton.Left);
        host.RunFrames(1);
        pointer.Release(MouseButton.Left);
        host.Advance(0.5f);
        Assert.Equal(coal.mineralName, Assert.Single(DataManager.Instance!.inventory).mineralName);
        Assert.False(piece.Exists());
    }

    // The ground's height at a mineral's grid point (minerals sit on grid points of their chunk).
    private static float GroundAt(TerrainManager terrain, Vec3 at)
    {
        // Turns the position into grid indices, then splits them into a chunk and a point inside
        // it. Rows run along x with n + 1 vertices each, as a chunk includes both its edges. With
        // n = 32 and a cell size of 1, x 40 and z 70 fall in chunk (1, 2) at point (8, 6), index 6
        // * 33 + 8 = 206. Positions must be non-negative and inside an existing chunk.
        int n = terrain.chunkSize;
        int gx = (int)MathF.Round(at.x / terrain.cellSize), gz = (int)MathF.Round(at.z / terrain.cellSize);
        TerrainChunk chunk = terrain.chunks[new Vec2i(gx / n, gz / n)];
        return chunk.vertices[(gz % n) * (n + 1) + gx % n].y;
    }
}
