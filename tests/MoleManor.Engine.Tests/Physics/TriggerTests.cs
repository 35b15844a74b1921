/*
 * Checks when overlaps with trigger colliders are reported as enter and exit events, and that
 * triggers let bodies pass through. Each test creates a host first, builds a small scene, advances
 * it in fixed physics steps and then looks at the outcome. Most of them attach a TriggerLog to one
 * or both sides of a pair and compare its whole list with the expected one. A log is never
 * cleared, so a later assertion repeats the earlier events, and an unexpected repeat or a wrong
 * order fails the test.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using static MoleManor.Engine.Tests.Physics.PhysicsFixture;

namespace MoleManor.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Turns trigger callbacks into text in the order they arrive. The name is that of the other
    /// collider, so the zone's log names the visitor and the visitor's log names the zone.
    /// </summary>
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> Events = new();

        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);

        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// Renames the fixture's trigger sphere because the logs are compared by name: visitors must
    /// read "enter Zone".
    /// </summary>
    private static SphereCollider Zone(Vec3 position, float radius)
    {
        SphereCollider zone = TriggerSphere(position, radius, Layers.Default);
        zone.SceneObject.Name = "Zone";
        return zone;
    }

    [Fact]
    public void RestingPlayerInsideAZoneEntersOnceStaysWhileAsleepAndExitsWhenItLeaves()
    {
        using var host = TestHost.Create();
        Chunk(0, 0);
        SphereCollider zone = Zone(new Vec3(10.3f, 0.5f, 10.2f), 2f);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        Rigidbody player = Player(new Vec3(10.3f, 2f, 10.2f));
        var playerLog = player.SceneObject.AddComponent<TriggerLog>();
        playerLog.Enabled = false; // disabled behaviours hear triggers too

        Steps(host, 200);
        Assert.True(player.IsSleeping, "the resting player fell asleep");
        // A further 4 s with the player asleep: a pair dropped on falling asleep would show up as
        // an extra exit or enter.
        Steps(host, 200);
        Assert.Equal(new[] { "enter Player" }, zoneLog.Events);
        Assert.Equal(new[] { "enter Zone" }, playerLog.Events);

        // Setting the velocity must also wake the sleeping body, or it would never leave the zone.
        player.Velocity = new Vec3(6f, 0f, 0f);
        Steps(host, 100);
        Assert.Equal(new[] { "enter Player", "exit Player" }, zoneLog.Events);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, playerLog.Events);
    }

    [Fact]
    public void ZoneMovedByCodeAroundASleepingPlayerExitsOnlyWhenItNoLongerOverlaps()
    {
        using var host = TestHost.Create();
        Chunk(0, 0);
        SphereCollider zone = Zone(new Vec3(10.3f, 0.5f, 10.2f), 2f);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        Rigidbody player = Player(new Vec3(10.3f, 1.01f, 10.2f));
        Steps(host, 150);
        Assert.True(player.IsSleeping);

        // The centre moves 0.5 m sideways, well within the radius of 2, so moving the transform
        // must not end the pair and start it again.
        zone.Transform.Position = new Vec3(10.8f, 0.5f, 10.2f); // still around the player
        Steps(host, 100);
        Assert.Equal(new[] { "enter Player" }, zoneLog.Events);
        // Now 9.7 m from the player, who is still asleep: the exit has to come from the zone's
        // move alone.
        zone.Transform.Position = new Vec3(20f, 0.5f, 10.2f);
        Steps(host, 3);
        Assert.Equal(new[] { "enter Player", "exit Player" }, zoneLog.Events);
    }

    [Fact]
    public void TriggersNeverPush()
    {
        using var host = TestHost.Create();
        Zone(new Vec3(0f, 0f, 0f), 1f);
        var obj = new SceneObject("Ball");
        obj.Transform.Position = new Vec3(-3f, 0f, 0f);
        obj.AddComponent<SphereCollider>().Radius = 0.25f;
        var ball = obj.AddComponent<Rigidbody>();
        ball.UseGravity = false;
        ball.Velocity = new Vec3(2f, 0f, 0f);
        // 150 steps of 0.02 s at 2 m/s cover 6 m, from x = -3 through the whole zone to x = 3. Any
        // contact response would change the final position or speed.
        Steps(host, 150);
        Assert.Equal(3f, ball.Position.x, 2);
        Assert.Equal(2f, ball.Velocity.x, 4);
    }

    [Fact]
    public void KinematicBodiesAndControllersTriggerStaticZones()
    {
        using var host = TestHost.Create();
        SphereCollider zone = Zone(new Vec3(0f, 0f, 0f), 1f);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();

        var mole = new SceneObject("Mole") { Layer = TestLayers.Creature };
        mole.Transform.Position = new Vec3(-4f, 0f, 0f);
        var controller = mole.AddComponent<CharacterController>();
        var moleLog = mole.AddComponent<TriggerLog>();

        var cart = new SceneObject("Cart");
        cart.Transform.Position = new Vec3(0f, 0f, -4f);
        cart.AddComponent<BoxCollider>();
        var cartBody = cart.AddComponent<Rigidbody>();
        cartBody.IsKinematic = true;

        // Move takes a displacement and MovePosition an absolute target, so both advance 0.08 m
        // per step, from -4 to 4 on their own axes. The unit cart touches the zone at z = -1.5,
        // first passed at i = 32, and clears z = 1.5 at i = 69.
        for (int i = 1; i <= 100; i++)
        {
            controller.Move(new Vec3(0.08f, 0f, 0f));
            cartBody.MovePosition(new Vec3(0f, 0f, -4f + i * 0.08f));
            Steps(host, 1);
        }
        Assert.Equal(new[] { "enter Mole", "enter Cart", "exit Mole", "exit Cart" }, zoneLog.Events);
        // The cart's path also crosses the mole's at the origin, but neither is a trigger, so only
        // the zone is logged.
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, moleLog.Events);
    }

    [Fact]
    public void TriggersMovedOrFallingIntoTheGroundEnterAndLeaveIt()
    {
        using var host = TestHost.Create();
        Chunk(0f, 0f, quads: 16);

        // A kinematic zone pushed down into the ground and back up, and a falling trigger ball.
        var probe = new SceneObject("Probe");
        probe.Transform.Position = new Vec3(4.3f, 1f, 11.6f);
        var probeZone = probe.AddComponent<SphereCollider>();
        probeZone.Radius = 0.5f;
        probeZone.IsTrigger = true;
        var probeBody = probe.AddComponent<Rigidbody>();
        probeBody.IsKinematic = true;
        var probeLog = probe.AddComponent<TriggerLog>();

        var ball = new SceneObject("Ball");
        // Far enough from the probe that the two triggers never meet and each log holds only the
        // ground.
        ball.Transform.Position = new Vec3(12.2f, 2f, 3.7f);
        var ballZone = ball.AddComponent<SphereCollider>();
        ballZone.Radius = 0.3f;
        ballZone.IsTrigger = true;
        ball.AddComponent<Rigidbody>();
        var ballLog = ball.AddComponent<TriggerLog>();

        // Lowers the centre from 1 to 0.2; with radius 0.5 the sphere reaches the ground at y = 0
        // around i = 25.
        for (int i = 1; i <= 40; i++)
        {
            probeBody.MovePosition(new Vec3(4.3f, 1f - i * 0.02f, 11.6f));
            Steps(host, 1);
        }
        Assert.Equal(new[] { "enter Chunk_0_0" }, probeLog.Events);
        // Raises the centre from 0.25 to 2.2, clear of the ground once it is above 0.5, at about i
        // = 7.
        for (int i = 1; i <= 40; i++)
        {
            probeBody.MovePosition(new Vec3(4.3f, 0.2f + i * 0.05f, 11.6f));
            Steps(host, 1);
        }
        Assert.Equal(new[] { "enter Chunk_0_0", "exit Chunk_0_0" }, probeLog.Events);
        // The ball is not held up by the ground: it falls through, in and out again.
        Assert.True(ball.Transform.Position.y < -1f, $"the trigger ball stays at {ball.Transform.Position.y}");
        Assert.Equal(new[] { "enter Chunk_0_0", "exit Chunk_0_0" }, ballLog.Events);
    }

    [Fact]
    public void DisablingOrDestroyingAColliderEndsItsPairsSilently()
    {
        using var host = TestHost.Create();
        SphereCollider zone = Zone(Vec3.Zero, 1f);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var obj = new SceneObject("Ball");
        obj.AddComponent<SphereCollider>().Radius = 0.25f;
        obj.AddComponent<Rigidbody>().UseGravity = false;
        Steps(host, 2);
        Assert.Equal(new[] { "enter Ball" }, zoneLog.Events);

        zone.Enabled = false;
        Steps(host, 2);
        Assert.Equal(new[] { "enter Ball" }, zoneLog.Events);
        // The ball has not moved, so a second enter shows that disabling the zone forgot the pair,
        // though no exit was reported.
        zone.Enabled = true;
        Steps(host, 2);
        Assert.Equal(new[] { "enter Ball", "enter Ball" }, zoneLog.Events);

        // Destroying the visitor, rather than disabling the zone, must end the pair without an
        // exit too.
        SceneObject.Destroy(obj);
        Steps(host, 2);
        Assert.Equal(new[] { "enter Ball", "enter Ball" }, zoneLog.Events);
    }
}
