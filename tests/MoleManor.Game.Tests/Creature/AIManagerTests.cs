/*
 * Drives the mole spawner through engine frames and checks what it logs, creates and moves. A test
 * usually sets the player's height, builds the manager with Spawner and runs one frame, which
 * starts it and makes its first depth check; later checks need engine time to pass. The first
 * threshold reached creates the mole, and a later one brings it back only if it has vanished.
 * Results are read from the manager's fields and from the log, tip and toast of the fixture, which
 * is new for each test.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game.Creature;

namespace MoleManor.Game.Tests.Creature;

public sealed class AIManagerTests : IDisposable
{
    private const float Frame = CreatureFixture.Frame;
    private static readonly Vec3 FirstSpawn = new(0f, 0f, 20f);
    private static readonly Vec3 SecondSpawn = new(-30f, 0f, 0f);
    private readonly CreatureFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A spawner as the manor sets it up, made inside a build batch and started by the next frame.</summary>
    private AIManager Spawner(float[]? thresholds, float warning = 0f, int spawnPoints = 2, bool setPlayer = true, Action<AIManager>? configure = null)
    {
        AIManager manager;
        using (_f.Host.BeginBuild())
        {
            manager = new SceneObject("AIManager", _f.Host).AddComponent<AIManager>();
            manager.aiTemplate = GiantMoleTemplate.Create(_f.Points(new Vec3(10f, 0f, 20f), new Vec3(-10f, 0f, 20f)), Layers.GetMask("Player"));
            // The slice takes points from the front: 1 leaves only FirstSpawn, and 0 gives an
            // empty array rather than null.
            manager.spawnPoints = _f.Points(new[] { FirstSpawn, SecondSpawn }[..spawnPoints]);
            manager.ignoreLayers = Layers.GetMask("Mineral");
            // With null the spawner has to find the player by its tag when it starts.
            manager.player = setPlayer ? _f.Target : null;
            manager.depthThresholds = thresholds;
            manager.warningLeadTime = warning;
            manager.warningBurst = new SceneObject("WarningDust", _f.Host).AddComponent<GroundBurst>();
            // Runs last, so a test can override the values above, and still inside the batch,
            // before the spawner starts.
            configure?.Invoke(manager);
        }
        return manager;
    }

    /// <summary>The player's height for the next checks (0 is the lawn).</summary>
    private void PlayerAt(float y) => _f.PlaceTarget(new Vec3(0f, y, -60f));

    /// <summary>
    /// Depth is the surface level minus the player's height, so 2 - (-7.5) gives 9.5. The row at
    /// exactly 0 shows that this height already counts as below.
    /// </summary>
    [Theory]
    [InlineData(-7.5f, 0f, "Current Depth: 7.5 meters, Player Y: -7.5, Surface Level: 0")]
    [InlineData(-7.5f, 2f, "Current Depth: 9.5 meters, Player Y: -7.5, Surface Level: 2")]
    [InlineData(0f, 0f, "Current Depth: 0.0 meters, Player Y: 0.0, Surface Level: 0")]
    public void DepthIsCountedFromTheSurfaceLevelOnceTheCentreIsAtOrBelowZero(float y, float surface, string line)
    {
        PlayerAt(y);
        Spawner(new[] { 50f }, configure: m => m.surfaceLevel = surface);
        _f.Host.RunFrames(1);
        Assert.True(_f.Log.Contains(line));
    }

    /// <summary>
    /// By subtraction the player would be 2 metres deep here (5 - 3), but a height above zero skips
    /// the depth line whatever the surface level is.
    /// </summary>
    [Fact]
    public void AbovePlayerHeightZeroTheDepthIsZeroAndOnlyTheHeightIsLogged()
    {
        PlayerAt(3f);
        Spawner(new[] { 50f }, configure: m => m.surfaceLevel = 5f);
        _f.Host.RunFrames(1);
        Assert.True(_f.Log.Contains("Player Y: 3.0, Surface Level: 5"));
        Assert.DoesNotContain(_f.Log.Messages, m => m.StartsWith("Current Depth", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first frame makes one check and the next three seconds make three more, four in all. The
    /// extra 0.01 s keeps frame rounding from losing the last one.
    /// </summary>
    [Fact]
    public void TheDepthIsCheckedOnceASecond()
    {
        PlayerAt(1f);
        Spawner(new[] { 50f });
        _f.Host.RunFrames(1);
        _f.Host.Advance(3.01f);
        Assert.Equal(4, _f.Log.Messages.Count(m => m == "Player Y: 1.0, Surface Level: 0"));
    }

    /// <summary>
    /// The player stands above the ground, so the depth is 0, which is enough to reach a threshold
    /// of 0. This first mole is created and not recalled, so neither the SpawnAI line nor the tip
    /// may appear.
    /// </summary>
    [Fact]
    public void AThresholdAtZeroCreatesTheMoleAtTheFirstCheckWithoutTip()
    {
        PlayerAt(1f);
        AIManager manager = Spawner(new[] { 0f, 5f, 10f });
        _f.Host.RunFrames(1);
        Assert.Equal(0, manager.currentThresholdIndex);
        Assert.NotNull(manager.currentAI);
        // currentAI is the root placed at the spawn point, while aiObject is its first child,
        // which carries the state machine.
        Assert.Same(manager.aiObject, manager.currentAI!.Transform.GetChild(0).SceneObject);
        Assert.Same(manager.aiObject!.GetComponent<AIStateMachine>(), manager.aiStateMachine);
        Assert.Equal(AIState.Initialize, manager.aiStateMachine!.currentState);
        Assert.Equal(FirstSpawn, manager.currentAI.Transform.Position);
        Assert.True(_f.Log.Contains("=== Depth Threshold Reached ==="));
        Assert.True(_f.Log.Contains("Current Depth: 0.0 meters"));
        Assert.True(_f.Log.Contains("Threshold Level 0: 0 meters"));
        Assert.False(_f.Log.Contains("SpawnAI"));
        Assert.Equal("", _f.TipText);
        // The Mineral layer comes from ignoreLayers in Spawner; creating the mole turns off
        // collisions between it and the Creature layer.
        Assert.True(Physics.GetIgnoreLayerCollision(Layers.NameToLayer("Creature"), Layers.NameToLayer("Mineral")));
    }

    /// <summary>
    /// A depth of 12 passes both 5 and 10, but one check takes only one threshold. Index 0 comes
    /// first and index 1 a second later, give or take a frame.
    /// </summary>
    [Fact]
    public void TwoThresholdsCrossedInOneDropAreTakenOneCheckApart()
    {
        PlayerAt(1f);
        AIManager manager = Spawner(new[] { 5f, 10f });
        _f.Host.RunFrames(1);
        PlayerAt(-12f);
        _f.RunUntil(() => manager.currentThresholdIndex == 0, 1.1f);
        float first = _f.Now;
        SceneObject? created = manager.currentAI;
        Assert.NotNull(created);
        _f.RunUntil(() => manager.currentThresholdIndex == 1, 1.1f);
        Assert.InRange(_f.Now - first, 1f - Frame, 1f + Frame);
        Assert.True(_f.Log.Contains("Threshold Level 1: 10 meters"));
        Assert.Same(created, manager.currentAI); // still about: the second call brings nothing
    }

    /// <summary>
    /// At depth 6 the 20 is not reached but the 5 is, so the index goes straight to 1. From then on
    /// only later entries count: depth 25 changes nothing although it passes 20, and depth 31
    /// reaches the 30 at index 2.
    /// </summary>
    [Fact]
    public void ALargerThresholdBeforeASmallerOneThatIsReachedFirstIsSkippedForGood()
    {
        PlayerAt(-6f);
        AIManager manager = Spawner(new[] { 20f, 5f, 30f });
        _f.Host.RunFrames(1);
        Assert.Equal(1, manager.currentThresholdIndex);
        PlayerAt(-25f);
        _f.Host.Advance(3f);
        Assert.Equal(1, manager.currentThresholdIndex);
        Assert.False(_f.Log.Contains("Threshold Level 0: 20 meters"));
        PlayerAt(-31f);
        _f.Host.Advance(1f);
        Assert.Equal(2, manager.currentThresholdIndex);
    }

    /// <summary>
    /// The mole has to be gone before the second threshold is reached, since a mole still about is
    /// not called again. The player therefore waits at depth 1, short of the 5, until the damaged
    /// mole has hidden itself.
    /// </summary>
    [Fact]
    public void AtALaterThresholdAVanishedMoleComesBackAtTheSecondSpawnPointWithTheTip()
    {
        PlayerAt(-1f);
        AIManager manager = Spawner(new[] { 0f, 5f });
        _f.Host.RunFrames(1);
        AIStateMachine mole = manager.aiStateMachine!;
        mole.aiData!.TakeDamage(50f, Vec3.Zero);
        _f.RunUntil(() => !manager.aiObject!.ActiveSelf, 16f);
        Assert.Equal(0, manager.currentThresholdIndex);

        PlayerAt(-6f);
        _f.RunUntil(() => manager.aiObject!.ActiveSelf, 1.1f);
        Assert.True(_f.Log.Contains("SpawnAI"));
        Assert.Equal(SecondSpawn, manager.aiObject!.Transform.Position);
        Assert.Equal(AIState.Patrol, mole.currentState);
        // The return also restores health, which the 50 damage had halved.
        Assert.Equal(100f, mole.aiData.currentHealth);
        Assert.True(mole.controller!.Enabled);
        Assert.Equal(AIManager.REAPPEAR_TIP, _f.TipText);
        _f.Host.Advance(2f);
        Assert.True(Vec3.Distance(manager.aiObject.Transform.Position, SecondSpawn) > 2f); // patrolling again
    }

    /// <summary>
    /// The threshold is reached at the first check, but the lead time of 1 puts off the creation:
    /// at first there is only dust at the spawn point and a caption. The player is at z -60 and the
    /// spawn at z 20, hence north.
    /// </summary>
    [Fact]
    public void WithTheWarningTheGroundShakesAndTheCaptionNamesTheDirectionASecondBeforeTheMole()
    {
        PlayerAt(1f);
        AIManager manager = Spawner(new[] { 0f }, warning: 1f);
        _f.Host.RunFrames(1);
        float warned = _f.Now;
        Assert.Null(manager.currentAI);
        Assert.True(manager.warningBurst!.IsPlaying);
        Assert.Equal(FirstSpawn, manager.warningBurst.Transform.Position);
        Assert.Equal("巨大的鼹鼠从北边出现了！", _f.Toast.messageText!.Text); // the spawn lies along +z of the player

        float out_ = _f.RunUntil(() => manager.currentAI is not null, 1.5f);
        // The upper bound allows two frames, because the wait can only end on a frame boundary.
        Assert.InRange(out_ - warned, 1f, 1f + 2 * Frame);
        Assert.Equal(AIState.Initialize, manager.aiStateMachine!.currentState);
    }

    /// <summary>
    /// Each offset gets the nearest of eight directions, measured clockwise from +z: (10, -9) lies
    /// at about 132 degrees, closest to south-east at 135, and (-10, 1) at about 276, closest to
    /// west at 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, "北边")]
    [InlineData(10f, 10f, "东北边")]
    [InlineData(10f, 0f, "东边")]
    [InlineData(10f, -9f, "东南边")]
    [InlineData(0f, -10f, "南边")]
    [InlineData(-10f, -11f, "西南边")]
    [InlineData(-10f, 1f, "西边")]
    [InlineData(-10f, 10f, "西北边")]
    public void TheDirectionIsNamedByCompassWithNorthAlongZ(float dx, float dz, string expected)
    {
        // The start away from the origin shows that only the difference counts, and the added
        // height of 5 must not affect the name.
        Vec3 from = new(64f, -3f, 30f);
        Assert.Equal(expected, AIManager.DirectionName(from, from + new Vec3(dx, 5f, dz)));
    }

    [Fact]
    public void WithoutAPlayerTheSpawnerLogsAnErrorAndNeverChecks()
    {
        // Removing the tag makes the fallback search fail too; an unset reference alone would
        // still be filled in.
        _f.Target.Tag = "Untagged";
        Spawner(new[] { 0f }, setPlayer: false);
        _f.Host.Advance(2f);
        Assert.True(_f.Log.Contains("AIManager: Player reference not set and could not be found!"));
        Assert.DoesNotContain(_f.Log.Messages, m => m.StartsWith("Player Y", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePlayerIsFoundByItsTag()
    {
        AIManager manager = Spawner(new[] { 0f }, setPlayer: false);
        _f.Host.RunFrames(1);
        Assert.Same(_f.Target, manager.player);
        Assert.NotNull(manager.currentAI);
    }

    // A second spawn point is needed for every return, and without thresholds nothing would call the mole.
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void WithoutTwoSpawnPointsOrThresholdsThereIsOneErrorAndNoMole(int spawnPoints, bool withThresholds)
    {
        AIManager manager = Spawner(withThresholds ? new[] { 0f } : null, spawnPoints: spawnPoints);
        _f.Host.Advance(3f);
        Assert.Null(manager.currentAI);
        Assert.Single(_f.Log.Lines, l => l.Level == LogLevel.Error);
        // Not even the height is logged, so the depth checks never began, rather than running
        // without effect.
        Assert.DoesNotContain(_f.Log.Messages, m => m.StartsWith("Player Y", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first spawner gets a frame to become the instance before the second is built; the later
    /// one then destroys its own object.
    /// </summary>
    [Fact]
    public void ASecondSpawnerRemovesItself()
    {
        AIManager first = Spawner(new[] { 50f });
        _f.Host.RunFrames(1);
        AIManager second = Spawner(new[] { 50f });
        _f.Host.RunFrames(1);
        Assert.Same(first, AIManager.Instance);
        Assert.False(second.SceneObject.IsAlive);
    }

    /// <summary>
    /// The mole heals from 75 damage back to full, the moment at which an escape could be
    /// triggered, and two more frames give it the chance to start.
    /// </summary>
    [Fact]
    public void WithTheDefaultEscapeThresholdTheUndergroundEscapeNeverStarts()
    {
        PlayerAt(1f);
        AIManager manager = Spawner(new[] { 0f });
        _f.Host.RunFrames(1);
        manager.aiBaseData!.TakeDamage(75f, Vec3.Zero);
        _f.RunUntil(() => manager.aiBaseData.IsFullyHealed(), 5f);
        _f.Host.RunFrames(2);
        Assert.False(manager.isUndergroundEscaping);
        Assert.Null(manager.escapeRoutine);
    }

    [Fact]
    public void TheUndergroundEscapeFlipsTheRootSinksItAndHidesTheMole()
    {
        PlayerAt(1f);
        AIManager manager = Spawner(new[] { 0f });
        _f.Host.RunFrames(1);
        SceneObject root = manager.currentAI!;
        // Added only to observe the escape, which switches the root's collider off at the start
        // and on again at the end.
        var rootCollider = root.AddComponent<SphereCollider>();
        // At a threshold of 1 every full-health report is also an escape-worthy one.
        manager.aiBaseData!.escapeHealthThreshold = 1f;
        // Healing by 0 leaves the health full but still sends the health report that triggers the
        // escape.
        manager.aiBaseData.Heal(0f);
        _f.Host.RunFrames(1);
        Assert.True(manager.isUndergroundEscaping);
        Assert.False(rootCollider.Enabled);

        _f.Host.Advance(1.05f);
        // A dot product above 0.999 means within about 2.6 degrees of straight down.
        Assert.True(Vec3.Dot(root.Transform.Up, Vec3.Down) > 0.999f); // upside down
        float gone = _f.RunUntil(() => !manager.aiObject!.ActiveSelf, 3f);
        // The root started at height 0, so it has sunk ten units when the mole is hidden.
        Assert.InRange(root.Transform.Position.y, -10.1f, -9.9f);
        Assert.False(manager.isUndergroundEscaping);
        // The escape flag is cleared at once, but the collider stays off for another second, so
        // the two must not be taken as one signal.
        Assert.False(rootCollider.Enabled);
        _f.RunUntil(() => rootCollider.Enabled, 1.1f);
        Assert.InRange(_f.Now - gone, 1f, 1f + 2 * Frame);
    }
}
