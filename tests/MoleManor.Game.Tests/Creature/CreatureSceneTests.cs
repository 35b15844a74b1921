/*
 * Runs the giant mole inside the full manor scene, where the spawner, terrain, player and minerals
 * work together. The constructor registers the scenes, loads the game scene and runs one frame, so
 * that the tests find a started scene. One test checks how the spawner and the player's health are
 * set up; the other plays a whole encounter, from digging down through warning, emergence and
 * fight to the mole's escape. Its steps depend on each other and must stay in order.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game.Creature;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Terrain;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Creature;

/// <summary>The giant mole in the real manor scene.</summary>
public sealed class CreatureSceneTests : IDisposable
{
    private readonly EngineHost _host;
    /// <summary>
    /// Field initializers run before the constructor's body, so messages logged while the scene
    /// loads are captured too.
    /// </summary>
    private readonly CaptureLogSink _log = new();

    public CreatureSceneTests()
    {
        _host = GameTestHost.Create();
        GameScenes.Register(_host);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private ScriptedInputDevice Input => (ScriptedInputDevice)_host.Devices.Input;

    private static SceneObject Player => SceneObject.FindWithTag("Player")!;

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no time. The assertion
    /// calls it once more at the end, so a condition that changes the scene must bear being
    /// repeated.
    /// </summary>
    private float RunUntil(Func<bool> condition, float maxSeconds)
    {
        float end = _host.Time.Elapsed + maxSeconds;
        while (!condition() && _host.Time.Elapsed < end)
            _host.StepFrame(1f / 60f);
        Assert.True(condition(), $"not reached within {maxSeconds} s");
        return _host.Time.Elapsed;
    }

    [Fact]
    public void TheSpawnerWaitsForTheRareBandWithTheGroundsPointsAndThePlayerCarriesHealth()
    {
        AIManager manager = AIManager.Instance!;
        Assert.Same(Player, manager.player);
        Assert.Equal(2, manager.spawnPoints!.Length);
        Assert.Equal(0f, manager.surfaceLevel);
        // The shallowest depth at which any rare mineral begins; the first threshold must follow
        // the catalogue instead of a number of its own.
        float rareBand = MineralCatalogue.Kinds.Where(k => k.rarity == MineralRarity.Rare).Min(k => k.minDepth);
        float deepest = MineralCatalogue.Kinds.Max(k => k.maxDepth);
        Assert.Equal(rareBand, manager.depthThresholds![0]);
        Assert.Equal(manager.depthThresholds.Order(), manager.depthThresholds);
        // The last threshold lies above the deepest mineral, so there is still something to dig
        // for beyond it.
        Assert.True(manager.depthThresholds[^1] < deepest);
        Assert.Equal(Layers.GetMask("Mineral"), manager.ignoreLayers);

        AIBaseData stats = Player.GetComponent<AIBaseData>()!;
        Assert.False(stats.needHealthBar);
        Assert.Equal(100f, stats.currentHealth);
        Assert.NotNull(Player.GetComponent<PlayerHealth>()!.healthFill);

        // Standing on the lawn, nothing comes out.
        _host.Advance(5f);
        Assert.Null(manager.currentAI);
    }

    [Fact]
    public void DiggingPastTheRareBandBringsTheMoleOutAndStrikingItToTheThresholdSendsItDown()
    {
        AIManager manager = AIManager.Instance!;
        TerrainManager terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
        Vec3 foot = Player.Transform.Position.WithY(0f);

        // A shaft under the player's feet, each dig aimed at the bottom of the last, as a player digs.
        for (int i = 0; i < 26; i++)
            terrain.Dig(foot + new Vec3(0f, -0.5f * i, 0f), 3f, 0.5f);
        RunUntil(() => Player.Transform.Position.y < -10f, 6f);
        Assert.Null(manager.currentAI);

        // The warning, then the mole comes up at the first spawn point.
        RunUntil(() => manager.warningRoutine is not null, 1.1f);
        Assert.True(manager.warningBurst!.IsPlaying);
        RunUntil(() => manager.currentAI is not null, 1.1f);
        AIStateMachine mole = manager.aiStateMachine!;
        Assert.Equal(AIState.Initialize, mole.currentState);
        // currentAI is the spawned root, while the state machine moves on its own child object, so
        // the root is what stays at the spawn point.
        Assert.Equal(manager.spawnPoints![0].Transform.Position, manager.currentAI!.Transform.Position);
        _host.RunFrames(1);
        Assert.True(mole.animator!.IsInState(GiantMoleTemplate.EMERGE_STATE));
        Assert.Contains(_log.Messages, m => m.StartsWith("Threshold Level 0: 10", StringComparison.Ordinal));

        // Up in front of it as it wanders, facing it, until it turns on the player; then strike until it breaks off.
        Rigidbody body = Player.GetComponent<Rigidbody>()!;
        Transform moleAt = mole.Transform;
        // The condition also holds the player in place: on each call it is put 2.4 ahead of the
        // moving mole with its speed cleared, so falling does not build up. The direction is
        // flattened to keep the player upright.
        RunUntil(() =>
        {
            Vec3 stand = moleAt.Position + moleAt.Forward * 2.4f + new Vec3(0f, 1.1f, 0f);
            body.Velocity = Vec3.Zero;
            body.Position = stand;
            body.Rotation = Quat.LookRotation((moleAt.Position - stand).WithY(0f));
            return mole.currentState == AIState.Chase;
        }, 1f);
        Assert.Same(Player, mole.target);
        // The button stays down, so the strikes go on until the escape begins.
        Input.Press(MouseButton.Right);
        RunUntil(() => mole.currentState == AIState.Escape, 10f);
        Input.Release(MouseButton.Right);
        // A blow of up to 10 can carry health from just above the threshold of 30 to just above
        // 20.
        Assert.InRange(mole.aiData!.currentHealth, 20f, 30f);
        Assert.Contains(_log.Messages, m => m.StartsWith("Attack hit: Mole", StringComparison.Ordinal));

        // It runs off healing, then dives and is gone, not destroyed.
        RunUntil(() => mole.isEscapeDiving, 5f);
        RunUntil(() => !mole.SceneObject.ActiveSelf, 9f);
        Assert.True(mole.SceneObject.IsAlive);
        Assert.Equal(100f, mole.aiData.currentHealth);
    }
}
