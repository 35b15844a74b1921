/*
 * Pins down the health, knock-back and sight rules of a creature. The helper builds one in a fresh
 * host and steps a frame so that its components have started; the tests then call the creature
 * directly and advance the host where movement matters. Health changes are followed through the
 * creature's event, and sight through its log line as well as its result.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Timing;
using MoleManor.Game.Creature;

namespace MoleManor.Game.Tests.Creature;

public sealed class AIBaseDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so clock, scene objects and log start
    /// afresh.
    /// </summary>
    private readonly EngineHost _host = GameTestHost.Create();
    private readonly CaptureLogSink _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>A started creature at position facing +z, with a character controller.</summary>
    private AIBaseData Creature(Vec3 position, bool controller = true)
    {
        AIBaseData stats;
        // The batch holds back the start until the object is complete, so the controller is
        // already there when the stats component starts.
        using (_host.BeginBuild())
        {
            var obj = new SceneObject("Mole", _host);
            obj.Transform.Position = position;
            if (controller)
                obj.AddComponent<CharacterController>();
            stats = obj.AddComponent<AIBaseData>();
        }
        _host.StepFrame(1f / 60f);
        return stats;
    }

    /// <summary>
    /// Lists the health reports from this call on; anything announced while the creature started is
    /// not in it.
    /// </summary>
    private List<(float current, float max)> Record(AIBaseData stats)
    {
        var calls = new List<(float, float)>();
        stats.OnHealthChanged += (c, m) => calls.Add((c, m));
        return calls;
    }

    [Fact]
    public void StartsAtFullHealthWithItsController()
    {
        AIBaseData stats = Creature(Vec3.Zero);
        Assert.Equal(100f, stats.currentHealth);
        Assert.NotNull(stats.characterController);
        Assert.Null(Creature(Vec3.Zero, controller: false).characterController);
    }

    [Fact]
    public void DamageBeyondHealthStopsAtZeroAndAnnouncesIt()
    {
        AIBaseData stats = Creature(new Vec3(5, 0, 0));
        var calls = Record(stats);
        stats.TakeDamage(30f, new Vec3(4, 0, 0));
        // The first blow leaves 70; the second would give -430 and is held at 0, and 0 is also
        // what the event reports.
        stats.TakeDamage(500f, new Vec3(4, 0, 0));
        Assert.Equal(0f, stats.currentHealth);
        Assert.Equal(new[] { (70f, 100f), (0f, 100f) }, calls);
    }

    [Fact]
    public void BlowPushesAwayHorizontallyForItsDurationThroughTheController()
    {
        AIBaseData stats = Creature(new Vec3(5, 1, 0));
        stats.TakeDamage(10f, new Vec3(2, 5, 4)); // from above and behind: only the level part pushes
        // The direction is normalised before it is flattened, so a steep blow pushes less: (3, -4,
        // -4) has length 6.40, its level part 5, which leaves 0.78 of the force of 5, a speed of
        // about 3.9.
        Vec3 expectedDirection = new Vec3(3, -4, -4).Normalized.WithY(0f);
        Assert.True(Vec3.Distance(expectedDirection * 5f, stats.knockbackVelocity) < 1e-4f);
        Assert.Equal(Time.Elapsed + 0.2f, stats.knockbackEndTime, 5);

        _host.Advance(1f);
        Vec3 moved = stats.Transform.Position - new Vec3(5, 1, 0);
        // Exactly zero: neither the downward part of the blow nor gravity may shift the creature.
        Assert.Equal(0f, moved.y);
        // 0.2 s at the knock-back speed along the level direction, give or take one frame.
        float along = Vec3.Dot(moved, expectedDirection.Normalized);
        // Read after the push is over, so the test relies on the velocity being kept; the end time
        // is what stops the movement.
        float speed = stats.knockbackVelocity.Magnitude;
        // At a speed of 3.9 the way is about 0.78, and one frame either side allows 0.72 to 0.85.
        Assert.InRange(along, speed * (0.2f - 1f / 60f) - 1e-3f, speed * (0.2f + 1f / 60f) + 1e-3f);
        Assert.True(Vec3.Distance(moved, expectedDirection.Normalized * along) < 1e-4f);
    }

    [Fact]
    public void KnockbackStopsAtAWall()
    {
        var wall = new SceneObject("Wall", _host);
        wall.Transform.Position = new Vec3(1.3f, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vec3(0.2f, 4, 4);
        AIBaseData stats = Creature(new Vec3(0, 1, 0));
        stats.knockbackForce = 10f; // two units in 0.2 s, far past the wall
        // The blow comes from the same height, so the full force of 10 goes into the level push
        // along +x.
        stats.TakeDamage(10f, new Vec3(-1, 1, 0));
        _host.Advance(0.5f);
        float x = stats.Transform.Position.x;
        Assert.InRange(x, 0.3f, 1.2f - 0.5f); // the capsule (radius 0.5) rests against the wall's face at 1.2
    }

    [Fact]
    public void BlowFromStraightAboveRenewsTheKnockbackWithoutMoving()
    {
        AIBaseData stats = Creature(new Vec3(3, 0, 3));
        _host.Advance(0.5f);
        // The direction is (0, -1, 0) and nothing is left of it once flattened, yet the end time
        // is set as for any other blow.
        stats.TakeDamage(10f, new Vec3(3, 4, 3));
        Assert.Equal(Vec3.Zero, stats.knockbackVelocity);
        Assert.False(float.IsNaN(stats.knockbackVelocity.x));
        Assert.Equal(Time.Elapsed + 0.2f, stats.knockbackEndTime, 5);
        _host.Advance(0.3f);
        Assert.Equal(new Vec3(3, 0, 3), stats.Transform.Position);
    }

    [Fact]
    public void BlowReportedFromTheOriginHurtsWithoutKnockback()
    {
        AIBaseData stats = Creature(new Vec3(3, 0, 3));
        // Vec3.Zero stands for "no position given": the damage counts, but direction and end time
        // stay untouched. Other tests use it to hurt a creature without moving it.
        stats.TakeDamage(10f, Vec3.Zero);
        Assert.Equal(90f, stats.currentHealth);
        Assert.Equal(Vec3.Zero, stats.knockbackVelocity);
        Assert.Equal(0f, stats.knockbackEndTime);
    }

    [Fact]
    public void DisabledControllerIsNotMoved()
    {
        AIBaseData stats = Creature(Vec3.One);
        stats.characterController!.Enabled = false;
        // Would push along +x if the controller were enabled.
        stats.TakeDamage(10f, new Vec3(0, 1, 1));
        _host.Advance(0.3f);
        Assert.Equal(Vec3.One, stats.Transform.Position);
    }

    [Fact]
    public void HealingStopsAtFullAndAnnouncesEvenWhenAlreadyFull()
    {
        AIBaseData stats = Creature(Vec3.Zero);
        var calls = Record(stats);
        // At full health nothing changes, but the report (100, 100) still goes out. The last heal
        // would reach 110 and is held at 100.
        stats.Heal(5f);
        stats.TakeDamage(20f, Vec3.Zero);
        stats.Heal(15f);
        stats.Heal(15f);
        Assert.Equal(100f, stats.currentHealth);
        Assert.Equal(new[] { (100f, 100f), (80f, 100f), (95f, 100f), (100f, 100f) }, calls);
        Assert.True(stats.IsFullyHealed());
    }

    [Theory]
    [InlineData(100f, false)]
    [InlineData(30.01f, false)]
    [InlineData(30f, true)]
    [InlineData(0f, true)]
    public void EscapesAtOrBelowThirtyPercent(float health, bool escape)
    {
        AIBaseData stats = Creature(Vec3.Zero);
        // Written straight to the field, past TakeDamage, so that values close to the limit of 30
        // are exact.
        stats.currentHealth = health;
        Assert.Equal(escape, stats.ShouldEscape());
        Assert.Equal(health >= 100f, stats.IsFullyHealed());
    }

    public static TheoryData<string, Vec3, bool> ViewCases()
    {
        // A level point at an angle from +z towards +x: Off(44.9, 5) is about (3.53, 0, 3.54),
        // just inside the cone.
        static Vec3 Off(float degrees, float distance) =>
            new(MathF.Sin(degrees * Mathf.Deg2Rad) * distance, 0f, MathF.Cos(degrees * Mathf.Deg2Rad) * distance);
        // The creature stands at the origin facing +z and sees less than 45 degrees to either side
        // and less than 10 units far. Height counts as well: (0, 3, 0.5) is just 3.04 away but
        // 80.5 degrees off. Its own position has no direction and counts as seen.
        return new TheoryData<string, Vec3, bool>
        {
            { "straight ahead inside", new Vec3(0, 0, 9.99f), true },
            { "straight ahead at the radius", new Vec3(0, 0, 10), false },
            { "44.9 degrees off", Off(44.9f, 5f), true },
            { "45 degrees off", new Vec3(5, 0, 5), false },
            { "45 degrees off, other side", new Vec3(-5, 0, 5), false },
            { "behind", new Vec3(0, 0, -3), false },
            { "overhead counts in the angle", new Vec3(0, 3, 0.5f), false },
            { "height counts in the distance", new Vec3(0, 7.5f, 7.5f), false },
            { "own position", Vec3.Zero, true },
        };
    }

    [Theory]
    [MemberData(nameof(ViewCases))]
    public void ViewConeIsStrictInAngleAndDistance(string name, Vec3 target, bool inView)
    {
        AIBaseData stats = Creature(Vec3.Zero);
        Assert.True(inView == stats.IsInViewRange(target), name);
    }

    [Fact]
    public void ViewConeFollowsTheCreaturesFacingAndLogsWhatItSees()
    {
        AIBaseData stats = Creature(new Vec3(1, 0, 1));
        stats.Transform.Rotation = Quat.AngleAxis(90f, Vec3.Up); // now facing +x
        // Drops what was logged during the start, so the checks below see the lines of the two
        // calls alone.
        _log.Clear();
        // Five units along +z, within reach but now 90 degrees to the side.
        Assert.False(stats.IsInViewRange(new Vec3(1, 0, 6)));
        Assert.Empty(_log.Lines);
        // The offset is (4, 0, 1): atan(1/4) is 14.0 degrees and the square root of 17 is 4.1, the
        // numbers in the log line.
        Assert.True(stats.IsInViewRange(new Vec3(5, 0, 2)));
        Assert.Equal(new[] { "Target in view - Angle: 14.0, Distance: 4.1" }, _log.Messages);
    }
}
