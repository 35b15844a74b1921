/*
 * Steps a giant mole's state machine through simulated frames and checks its states, movement,
 * animation and timing against the engine clock. A test builds a mole, usually from the fixture's
 * template, changes what is around it (patrol points, a target, damage), then runs frames until a
 * condition holds or a time limit fails the test. Patroller skips the wandering that follows a
 * spawn, so the patrol, chase and escape tests begin at a known place and heading. xUnit creates a
 * new instance for each test case, so host, clock and target are not shared between cases.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Game.Creature;

namespace MoleManor.Game.Tests.Creature;

public sealed class AIStateMachineTests : IDisposable
{
    private const float Frame = CreatureFixture.Frame;
    private readonly CreatureFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A mole that has run its first frame and was put straight into patrolling, as a reappearance does.</summary>
    private AIStateMachine Patroller(Vec3 position, float yaw = 0f, params Vec3[] points)
    {
        // An empty points list is passed on as null, so a mole made without points has no route at
        // all.
        AIStateMachine mole = _f.Mole(position, yaw, points.Length > 0 ? _f.Points(points) : null);
        _f.Host.StepFrame(Frame);
        // The move comes before ResetState because the reset enters Patrol and picks the first
        // point from where the mole then stands.
        Teleport(mole, position); // back from the first step of wandering
        mole.ResetState();
        return mole;
    }

    /// <summary>
    /// Jumps the mole by writing its position while the controller is switched off, then switches
    /// it on again whatever it was before. The mole must have a controller already.
    /// </summary>
    private static void Teleport(AIStateMachine mole, Vec3 position)
    {
        mole.controller!.Enabled = false;
        mole.Transform.Position = position;
        mole.controller.Enabled = true;
    }

    /// <summary>
    /// Distance over the ground only: both heights are set to 0, so a raised point or a sunken mole
    /// does not add to it.
    /// </summary>
    private static float Flat(Vec3 a, Vec3 b) => Vec3.Distance(a.WithY(0f), b.WithY(0f));

    [Fact]
    public void AfterEmergingItWandersForItsDurationThenBothDivesSinkItAndItVanishes()
    {
        AIStateMachine mole = _f.Mole(Vec3.Zero);
        float start = _f.Now;
        // Stops just short of the eight seconds of wandering, so the next wait of at most 0.5 s
        // has to catch the change itself and can time it.
        _f.Host.Advance(7.9f);
        Assert.Equal(AIState.Initialize, mole.currentState);
        Assert.True(mole.controller!.Enabled);
        Assert.True(Flat(mole.Transform.Position, Vec3.Zero) > 0.5f); // it has wandered off the spot

        float dive = _f.RunUntil(() => mole.currentState == AIState.Escape, 0.5f);
        // The slack of a frame or two is there because state changes happen on frame steps, not at
        // exact times.
        Assert.InRange(dive - start, 8f - Frame, 8f + 2 * Frame);
        Assert.False(mole.controller.Enabled);
        _f.Host.RunFrames(2);
        Assert.Equal("巨大鼹鼠逃走了！", _f.TipText);
        Assert.True(mole.isEscapeDiving); // not hurt while wandering: the escape dive starts at once too

        // The emerge dive reaches its depth first, 5.5 s after the wandering ended.
        float gone = _f.RunUntil(() => !mole.SceneObject.ActiveSelf, 7f);
        // The escape dive alone takes about 6.5 s, as the threshold test below measures, so
        // vanishing after 5.5 s shows that the emerge dive ended first.
        Assert.InRange(gone - dive, 5.5f - 4 * Frame, 5.5f + 4 * Frame);
        Assert.True(mole.Transform.Position.y < -9.9f);
        Assert.True(mole.SceneObject.IsAlive); // vanished, not destroyed
    }

    [Fact]
    public void WithoutPatrolPointsItGoesIdleAndStaysIdle()
    {
        // With no route the reset still enters Patrol; it takes one more frame for the mole to
        // find nothing to walk to and fall back to Idle.
        AIStateMachine mole = Patroller(Vec3.Zero);
        Assert.Equal(AIState.Patrol, mole.currentState);
        _f.Host.RunFrames(1);
        Assert.Equal(AIState.Idle, mole.currentState);
        _f.Host.Advance(15f);
        Assert.Equal(AIState.Idle, mole.currentState);
    }

    // The nearest point with height counted; on a tie the lower index.
    [Theory]
    [InlineData(10f, 0f, -10f, 0f, 0)]
    [InlineData(20f, 0f, 5f, 0f, 1)]
    [InlineData(0f, 8f, 6f, 0f, 1)]
    [InlineData(3f, 4f, 0f, 5f, 0)]
    public void PatrolStartsAtTheNearestPoint(float x0, float z0, float x1, float z1, int expected)
    {
        // The last row is a tie: (3, 4) and (0, 5) both lie 5 from the origin, so index 0 wins. In
        // the third row 8 loses to 6, giving index 1.
        AIStateMachine mole = Patroller(Vec3.Zero, 0f, new Vec3(x0, 0f, z0), new Vec3(x1, 0f, z1));
        Assert.Equal(expected, mole.currentPatrolIndex);
    }

    [Fact]
    public void PatrolWalksToEachPointInTurn()
    {
        AIStateMachine mole = Patroller(Vec3.Zero, 0f, new Vec3(6f, 0f, 0f), new Vec3(6f, 0f, 8f));
        Assert.Equal(0, mole.currentPatrolIndex);
        // The index moves on when a point is reached, so the frame on which it changes is the
        // moment to measure how near the mole came. After the last point it wraps to 0.
        _f.RunUntil(() => mole.currentPatrolIndex == 1, 6f);
        Assert.True(Flat(mole.Transform.Position, new Vec3(6f, 0f, 0f)) < 0.5f);
        _f.RunUntil(() => mole.currentPatrolIndex == 0, 6f);
        Assert.True(Flat(mole.Transform.Position, new Vec3(6f, 0f, 8f)) < 0.5f);
        Assert.Equal(AIState.Patrol, mole.currentState);
    }

    [Fact]
    public void APointWellAboveItsFeetIsNeverReached()
    {
        // Counting height, the raised point is √26, about 5.1, away and the level one 5, so the
        // walk may begin at index 1. Reaching that one hands over to index 0, where the mole
        // stays: arriving there would have moved the index on again.
        AIStateMachine mole = Patroller(Vec3.Zero, 0f, new Vec3(5f, 1f, 0f), new Vec3(-5f, 0f, 0f));
        _f.Host.Advance(6f);
        Assert.Equal(AIState.Patrol, mole.currentState);
        Assert.Equal(0, mole.currentPatrolIndex);
        Assert.True(Flat(mole.Transform.Position, new Vec3(5f, 0f, 0f)) < 0.5f); // it stands beside it
    }

    [Fact]
    public void IdlingLastsItsDrawnTimeThenItPatrols()
    {
        AIStateMachine mole = Patroller(Vec3.Zero, 0f, new Vec3(30f, 0f, 0f));
        // Equal limits leave the random draw one possible result, which makes the idle time exact.
        // They must be set before the change to Idle, since entering that state draws
        // targetIdleTime.
        mole.idleTimeMin = mole.idleTimeMax = 2f;
        mole.ChangeState(AIState.Idle);
        Assert.Equal(2f, mole.targetIdleTime);
        // The two waits bracket the drawn 2 s: still idle at 1.95 s, patrolling by 2.05 s.
        _f.Host.Advance(1.95f);
        Assert.Equal(AIState.Idle, mole.currentState);
        _f.Host.Advance(0.1f);
        Assert.Equal(AIState.Patrol, mole.currentState);
    }

    [Fact]
    public void TargetsAreLookedForOnlyAtTheDetectionInterval()
    {
        // The route leads behind the mole, so the second that follows also gives it time to turn
        // and walk before anything is placed in front of it.
        AIStateMachine mole = Patroller(Vec3.Zero, 0f, new Vec3(0f, 0f, -30f));
        _f.Host.Advance(1f);
        // Right after a search, a target steps into view: it is noticed at the next search, not before.
        float searched = mole.lastDetectionTime;
        // A change in lastDetectionTime marks the frame of a search. Placing the target right
        // after it means nearly a whole 0.2 s interval must pass before the next one can see it.
        _f.RunUntil(() => mole.lastDetectionTime != searched, 0.3f);
        // Placed relative to the mole's own heading, so it is in view whichever way the walk has
        // turned. The extra 1 in height puts the capsule's centre above the ground.
        _f.PlaceTarget(mole.Transform.Position + mole.Transform.Forward * 5f + new Vec3(0f, 1f, 0f));
        float placed = _f.Now;
        float seen = _f.RunUntil(() => mole.currentState == AIState.Chase, 0.5f);
        Assert.InRange(seen - placed, 0.2f - Frame, 0.2f + Frame);
        Assert.Same(_f.Target, mole.target);
        Assert.True(_f.Log.Contains("Target in view range: Player"));
    }

    // In the view cone (120 degrees) and nearer than the view radius (14): ahead, aside, behind, too far.
    [Theory]
    [InlineData(0f, 6f, true)]
    [InlineData(6f, 5f, true)]
    [InlineData(6f, -1f, false)]
    [InlineData(0f, -5f, false)]
    [InlineData(0f, 15f, false)]
    public void OnlyATargetInTheViewConeIsChased(float x, float z, bool chased)
    {
        // Without points the mole idles at the origin facing +z, so x and z give the angle
        // directly. The cone reaches 60 degrees to each side: (6, 5) is about 50 degrees off and
        // is chased, (6, -1) is about 99 degrees off and is not. Straight ahead at 15 only the
        // radius of 14 rules it out.
        AIStateMachine mole = Patroller(Vec3.Zero);
        _f.PlaceTarget(new Vec3(x, 1f, z));
        // Long enough for at least two searches at their 0.2 s interval, so a target left alone
        // was really looked at.
        _f.Host.Advance(0.5f);
        Assert.Equal(chased, mole.currentState == AIState.Chase);
    }

    [Fact]
    public void ATargetThatGetsAwayIsLostAtTheNextSearch()
    {
        AIStateMachine mole = Patroller(Vec3.Zero, 0f, new Vec3(0f, 0f, 60f));
        _f.PlaceTarget(new Vec3(0f, 1f, 8f));
        _f.RunUntil(() => mole.currentState == AIState.Chase, 0.5f);
        // Still straight ahead, so it is lost by distance and not by angle.
        _f.PlaceTarget(new Vec3(0f, 1f, 40f));
        float left = _f.Now;
        float lost = _f.RunUntil(() => mole.currentState == AIState.Patrol, 0.5f);
        Assert.InRange(lost - left, 0f, 0.2f + Frame);
        Assert.Null(mole.target);
        Assert.True(_f.Log.Contains("Lost target: Player"));
    }

    // A target that is destroyed, switched off or knocked out (no health left) is given up at once.
    [Theory]
    [InlineData("destroyed")]
    [InlineData("inactive")]
    [InlineData("knocked out")]
    public void AVanishedTargetSendsItBackToPatrol(string how)
    {
        AIStateMachine mole = Patroller(Vec3.Zero, 0f, new Vec3(0f, 0f, 60f));
        _f.PlaceTarget(new Vec3(0f, 1f, 8f));
        _f.RunUntil(() => mole.currentState == AIState.Chase, 0.5f);
        switch (how)
        {
            case "destroyed": SceneObject.Destroy(_f.Target); break;
            case "inactive": _f.Target.SetActive(false); break;
            default: _f.TargetStats.TakeDamage(500f, Vec3.Zero); break;
        }
        // The chase began at a search, so the next is about 0.2 s off. Giving up within two
        // frames, about 0.03 s, therefore cannot come from that search.
        _f.Host.RunFrames(2);
        Assert.Equal(AIState.Patrol, mole.currentState);
        Assert.Null(mole.target);
        // A second spans several searches, each of which has to pass the target over.
        _f.Host.Advance(1f);
        Assert.Equal(AIState.Patrol, mole.currentState); // and it is not taken up again
    }

    [Fact]
    public void InReachItAttacksAtOnceThenEveryAttackInterval()
    {
        // ResetState leaves lastAttackTime at 0, so the first blow is measured from the start of
        // the clock. On a younger clock the mole would have to wait before striking.
        _f.Host.Advance(2f); // past the first attack interval of engine time
        AIStateMachine mole = Patroller(Vec3.Zero);
        _f.PlaceTarget(new Vec3(0f, 1f, 2f));
        float first = _f.RunUntil(() => _f.TargetStats.currentHealth < 100f, 0.5f);
        Assert.Equal(90f, _f.TargetStats.currentHealth);
        Assert.Equal(first, mole.lastAttackTime);
        Assert.Equal(AIState.Chase, mole.currentState);
        _f.Host.RunFrames(1);
        Assert.True(mole.animator!.IsInState(GiantMoleTemplate.ATTACK_STATE));

        float second = _f.RunUntil(() => _f.TargetStats.currentHealth < 90f, 1.5f);
        // The small extra term absorbs rounding in the difference of two float clock readings.
        Assert.InRange(second - first, 1f, 1f + Frame + 1e-4f);
        _f.Host.Advance(2f);
        // Each blow takes 10: 80 is left after the second, and two more fall within the next 2 s.
        Assert.Equal(60f, _f.TargetStats.currentHealth);
        Assert.True(Flat(mole.Transform.Position, Vec3.Zero) < 0.1f); // in reach it stands its ground
    }

    [Fact]
    public void OutOfReachItClosesInThenAttacks()
    {
        _f.Host.Advance(2f);
        AIStateMachine mole = Patroller(Vec3.Zero);
        // About 9.5 away and 18 degrees off the heading: well inside the view but out of reach, so
        // the chase must start without a blow.
        _f.PlaceTarget(new Vec3(3f, 1f, 9f));
        _f.RunUntil(() => mole.currentState == AIState.Chase, 0.5f);
        Assert.Equal(100f, _f.TargetStats.currentHealth);
        _f.Host.RunFrames(20);
        Assert.True(mole.animator!.GetBool(AIStateMachine.IS_MOVING));
        _f.RunUntil(() => _f.TargetStats.currentHealth < 100f, 4f);
        // Measured from the mole's feet to the capsule's centre, so 1 of height is included: a gap
        // of 2 over the ground reads as about 2.24.
        Assert.InRange(Vec3.Distance(mole.Transform.Position, _f.Target.Transform.Position), 1.5f, 2.6f);
    }

    [Fact]
    public void AtTheEscapeThresholdItRunsHealsToFullThenDivesAndVanishes()
    {
        AIStateMachine mole = Patroller(Vec3.Zero, 0f, new Vec3(20f, 0f, 0f));
        AIBaseData stats = mole.aiData!;
        _f.Host.Advance(0.5f);
        stats.TakeDamage(69f, Vec3.Zero);
        _f.Host.RunFrames(1);
        Assert.Equal(AIState.Patrol, mole.currentState); // 31 is above 30
        // Takes health to exactly 30, which shows that the threshold itself counts as hurt enough
        // to flee.
        stats.TakeDamage(1f, Vec3.Zero);
        _f.Host.RunFrames(1);
        float escaped = _f.Now;
        Assert.Equal(AIState.Escape, mole.currentState);

        // Refused while hurt: an escape is left only by vanishing.
        mole.ChangeState(AIState.Idle);
        Assert.Equal(AIState.Escape, mole.currentState);

        // 70 to heal at 20 per second.
        float diving = _f.RunUntil(() => mole.isEscapeDiving, 4f);
        Assert.InRange(diving - escaped, 3.5f - 2 * Frame, 3.5f + 2 * Frame);
        Assert.Equal(100f, stats.currentHealth);
        Assert.Equal("巨大鼹鼠逃走了！", _f.TipText);
        Assert.False(mole.controller!.Enabled);

        // Half a second's wait, a second tipping nose-down on the spot, then 10 units at 2 per second.
        _f.Host.Advance(1.55f);
        Assert.True(Vec3.Dot(mole.Transform.Forward, Vec3.Down) > 0.999f);
        float gone = _f.RunUntil(() => !mole.SceneObject.ActiveSelf, 6f);
        // Adds up to 0.5 + 1 + 10 / 2 = 6.5 s. It is counted from the start of the dive, so the
        // 1.55 s already run is included.
        Assert.InRange(gone - diving, 6.5f - 3 * Frame, 6.5f + 3 * Frame);
        Assert.InRange(mole.Transform.Position.y, -10.1f, -9.9f);
    }

    [Fact]
    public void BlowsDuringTheEscapeStillHurtAndLengthenIt()
    {
        AIStateMachine mole = Patroller(Vec3.Zero, 0f, new Vec3(20f, 0f, 0f));
        mole.aiData!.TakeDamage(70f, Vec3.Zero);
        _f.Host.RunFrames(1);
        float escaped = _f.Now;
        _f.Host.Advance(1f);
        float before = mole.aiData.currentHealth;
        // The second of fleeing has healed about 20, which this blow takes away again. In all 70 +
        // 20 = 90 must be healed at 20 per second, hence 4.5 s.
        mole.aiData.TakeDamage(20f, Vec3.Zero);
        Assert.Equal(before - 20f, mole.aiData.currentHealth);
        float diving = _f.RunUntil(() => mole.isEscapeDiving, 6f);
        Assert.InRange(diving - escaped, 4.5f - 2 * Frame, 4.5f + 2 * Frame);
    }

    [Fact]
    public void AnEscapeDuringAChaseRunsBackTowardsWhereItFirstStarted()
    {
        AIStateMachine mole = Patroller(Vec3.Zero, 0f, new Vec3(0f, 0f, 40f));
        // The mole started at the origin and is moved only afterwards, so its starting place lies
        // behind it while both the target and the patrol point lie ahead. Only a run back to the
        // start goes towards -z.
        Teleport(mole, new Vec3(0f, 0f, 12f));
        _f.PlaceTarget(new Vec3(0f, 1f, 20f));
        _f.RunUntil(() => mole.currentState == AIState.Chase, 0.5f);
        mole.aiData!.TakeDamage(75f, Vec3.Zero);
        _f.Host.RunFrames(1);
        Assert.Equal(AIState.Escape, mole.currentState);
        Assert.Null(mole.target);
        float z = mole.Transform.Position.z;
        // Healing 75 takes 3.75 s, so the mole is still running, not yet diving, when its heading
        // is checked.
        _f.Host.Advance(1.5f);
        Assert.True(mole.Transform.Forward.z < -0.9f);
        Assert.True(mole.Transform.Position.z < z - 3f);
    }

    [Fact]
    public void ResetReadiesAVanishedMoleToPatrolUprightAtFullHealth()
    {
        // Uses the fixture directly because this mole must go through its whole first appearance:
        // 8 s of wandering and 5.5 s of sinking, within the 16 s allowed.
        AIStateMachine mole = _f.Mole(Vec3.Zero, 0f, _f.Points(new Vec3(10f, 0f, 0f), new Vec3(-10f, 0f, 30f)));
        _f.Host.RunFrames(1);
        // Leaves 60, above the escape threshold, so the wandering is not cut short.
        mole.aiData!.TakeDamage(40f, Vec3.Zero);
        _f.RunUntil(() => !mole.SceneObject.ActiveSelf, 16f);
        Vec3 yawed = mole.Transform.EulerAngles;
        int events = 0;
        // Subscribed only now, so the count covers the reset alone: it must restore health without
        // raising the event.
        mole.aiData.OnHealthChanged += (_, _) => events++;

        mole.ResetState();
        Assert.Equal(AIState.Patrol, mole.currentState);
        Assert.False(mole.isEscapeDiving);
        Assert.True(mole.controller!.Enabled);
        Assert.Equal(0f, mole.lastAttackTime);
        Assert.Equal(0f, mole.currentIdleTime);
        Assert.InRange(mole.targetIdleTime, mole.idleTimeMin, mole.idleTimeMax);
        Assert.Equal(100f, mole.aiData.currentHealth);
        Assert.Equal(0, events);
        Assert.True(Vec3.Dot(mole.Transform.Up, Vec3.Up) > 0.9999f);
        // The reset takes out the tilt of the dive but keeps the heading, compared to two
        // decimals.
        Assert.Equal(yawed.y, mole.Transform.EulerAngles.y, 2);

        // Back at a spawn point on the ground, it comes up and walks its route.
        mole.Transform.Position = new Vec3(0f, 0f, 0f);
        mole.SceneObject.SetActive(true);
        _f.Host.RunFrames(1);
        Assert.True(mole.animator!.IsInState(GiantMoleTemplate.EMERGE_STATE));
        _f.Host.Advance(2f);
        Assert.Equal(AIState.Patrol, mole.currentState);
        Assert.True(mole.animator.IsInState(GiantMoleTemplate.WALK_STATE));
        Assert.True(mole.Transform.Position.x > 3f);
    }

    [Fact]
    public void StandingStillShowsIdleAndWalkingShowsTheWalk()
    {
        AIStateMachine mole = Patroller(Vec3.Zero);
        _f.Host.Advance(2f);
        Assert.Equal(AIState.Idle, mole.currentState);
        Assert.True(mole.animator!.IsInState(GiantMoleTemplate.IDLE_STATE));
        Assert.True(mole.animator.GetBool(AIStateMachine.IS_IDLE));
        Assert.False(mole.animator.GetBool(AIStateMachine.IS_MOVING));

        // The route has to be in place before the change of state, because a patrol without points
        // drops back to Idle on its next frame.
        mole.patrolPoints = _f.Points(new Vec3(0f, 0f, 30f));
        mole.ChangeState(AIState.Patrol);
        _f.Host.Advance(0.5f);
        Assert.True(mole.animator.IsInState(GiantMoleTemplate.WALK_STATE));
        Assert.True(mole.animator.GetBool(AIStateMachine.IS_MOVING));
        Assert.False(mole.animator.GetBool(AIStateMachine.IS_IDLE));
    }

    [Fact]
    public void AMoleWithoutItsControllerLogsAnErrorAndStaysStill()
    {
        // Built by hand instead of from the template, which would supply the controller. The
        // component must switch itself off and name its object in the error.
        var obj = new SceneObject("Broken", _f.Host);
        var broken = obj.AddComponent<AIStateMachine>();
        obj.AddComponent<AIBaseData>();
        _f.Host.Advance(0.5f);
        Assert.False(broken.Enabled);
        Assert.Contains(_f.Log.Lines, l => l.Level == Engine.Logging.LogLevel.Error && l.Message.Contains("Broken"));
    }
}
