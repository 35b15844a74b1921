/*
 * Drives a capsule character controller over hills, walls, craters, steps and ceilings and checks
 * where it ends up, which contacts it reports and what velocity it gives. Mole builds the object,
 * and in the gravity-driven tests its Walker calls Move once per frame while the test sets Walk
 * and advances the host. Other checks call Move directly, without gravity. The object's position
 * is the capsule's centre, so with a height of 2 its bottom lies 1 m lower.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using static MoleManor.Engine.Tests.Physics.PhysicsFixture;
using PhysicsQueries = MoleManor.Engine.Physics.Physics;

namespace MoleManor.Engine.Tests.Physics;

public sealed class CharacterControllerTests
{
    /// <summary>Moves like the creature: gravity velocity (reset to -2 when grounded) plus a walk, once per 60 Hz frame.</summary>
    private sealed class Walker : Behaviour
    {
        public Vec3 Walk;
        public float FallSpeed;
        public int Frames;
        public int GroundedFrames;
        public CharacterController Controller = null!;

        protected override void OnUpdate()
        {
            float dt = MoleManor.Engine.Timing.Time.Delta;
            // The small downward speed keeps pressing the capsule onto the ground, so the next
            // Move still meets it, also when walking downhill. Without the reset, FallSpeed would
            // grow on every grounded frame. An upward speed is left alone.
            if (Controller.IsGrounded && FallSpeed < 0f)
                FallSpeed = -2f;
            FallSpeed += -9.81f * dt;
            // Move takes a distance, not a speed: for a grounded capsule at 60 Hz, FallSpeed is
            // about -2.16 here, a push of 0.036 m per frame.
            Controller.Move((Walk + new Vec3(0f, FallSpeed, 0f)) * dt);
            Frames++;
            if (Controller.IsGrounded)
                GroundedFrames++;
        }
    }

    private static (CharacterController, Walker) Mole(Vec3 position)
    {
        var obj = new SceneObject("Mole") { Layer = TestLayers.Creature };
        obj.Transform.Position = position;
        var controller = obj.AddComponent<CharacterController>();
        controller.Radius = 0.5f;
        controller.Height = 2f;
        var walker = obj.AddComponent<Walker>();
        walker.Controller = controller;
        return (controller, walker);
    }

    /// <summary>
    /// Heights stay within 1.5 m of zero, and the steepest slope is 1.5 * 0.25 = 0.375, about 21
    /// degrees.
    /// </summary>
    private static float Hills(float x, float z) => 1.5f * MathF.Sin(x * 0.25f) * MathF.Cos(z * 0.2f);

    [Fact]
    public void WalksHillsGroundedWithoutSinkingIntoThem()
    {
        using var host = TestHost.Create();
        for (int cz = 0; cz < 2; cz++)
        {
            for (int cx = 0; cx < 2; cx++)
                Chunk(cx * 32, cz * 32, height: Hills);
        }
        var (controller, walker) = Mole(new Vec3(8.3f, 3f, 8.2f));
        host.Advance(1f);
        // Counting starts after a second of settling, so that the drop onto the hill does not
        // count as ungrounded frames.
        walker.Frames = walker.GroundedFrames = 0;
        walker.Walk = new Vec3(3f, 0f, 2f);
        float deepest = float.PositiveInfinity;
        for (int frame = 0; frame < 600; frame++)
        {
            host.StepFrame(1f / 60f);
            // The ray below starts 5 m above the centre, over the ground even if the capsule had
            // sunk into it, since rays do not see terrain from underneath.
            Vec3 p = controller.Transform.Position;
            // Clearance between the capsule's bottom and the ground right below it.
            if (PhysicsQueries.Raycast(p + Vec3.Up * 5f, Vec3.Down, out RaycastHit hit, 20f, Layers.GetMask("Terrain")))
                deepest = MathF.Min(deepest, p.y - 1f - hit.point.y);
        }
        Vec3 end = controller.Transform.Position;
        // 600 frames are 10 s, so the walk covers about 30 m in x and 20 m in z, to roughly (38,
        // 28), crossing the chunk border at x = 32.
        Assert.True(end.x > 35f && end.z > 26f, $"walked to {end}");
        Assert.True(walker.GroundedFrames >= walker.Frames - 3, $"grounded {walker.GroundedFrames} of {walker.Frames} frames");
        Assert.True(deepest > -0.05f, $"sank {-deepest} m into a hill");
        Assert.InRange(controller.Velocity.Magnitude, 3f, 4.5f);
    }

    [Fact]
    public void SlidesAlongAWallAndReportsSides()
    {
        using var host = TestHost.Create();
        Chunk(0, 0);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vec3(10f, 1f, 16f);
        wall.Transform.LocalScale = new Vec3(0.5f, 3f, 30f);
        wall.AddComponent<BoxCollider>();
        var (controller, walker) = Mole(new Vec3(8f, 1.05f, 5f));
        host.Advance(0.5f);
        // Walking diagonally into the wall: the x part is stopped, the z part goes on.
        walker.Walk = new Vec3(3f, 0f, 3f);
        bool sides = false;
        for (int frame = 0; frame < 180; frame++)
        {
            host.StepFrame(1f / 60f);
            sides |= (controller.CollisionFlags & CollisionFlags.Sides) != 0;
        }
        Vec3 p = controller.Transform.Position;
        Assert.True(sides);
        // The wall's near face lies at 10 - 0.25 = 9.75, so the centre must stop one radius before
        // it, at about 9.25.
        Assert.True(p.x < 10f - 0.25f - 0.5f + 0.001f && p.x > 9f, $"stopped at the wall, x = {p.x}");
        Assert.True(p.z > 13f, $"slid along it, z = {p.z}");
        Assert.True(controller.IsGrounded);
        // Walking straight into it: blocked, velocity zero.
        walker.Walk = new Vec3(3f, 0f, 0f);
        host.RunFrames(10);
        // Walk still asks for 3 m/s here, so Velocity has to reflect the distance really covered,
        // not the one requested.
        Assert.True(MathF.Abs(controller.Velocity.x) < 0.01f);
    }

    [Fact]
    public void DropsIntoAFreshCraterWithoutPassingThroughIt()
    {
        using var host = TestHost.Create();
        MeshCollider chunk = Chunk(0, 0);
        var (controller, walker) = Mole(new Vec3(16.3f, 1.05f, 16.2f));
        host.Advance(1f);
        Assert.True(controller.IsGrounded);
        Dig(chunk, new Vec3(16.3f, 0f, 16.2f), radius: 4f, depth: 3f);
        host.Advance(2f);
        Vec3 p = controller.Transform.Position;
        Assert.True(p.y < -1.2f, $"fell into the crater, y = {p.y}");
        Assert.True(PhysicsQueries.Raycast(p, Vec3.Down, out RaycastHit hit, 10f, Layers.GetMask("Terrain")), "ground is still below");
        // The capsule's bottom is 1 m under its centre, but the sloping crater walls hold it a
        // little above the ground right below, so the ray may read more than 1.
        Assert.InRange(hit.distance, 0.95f, 1.3f);
        Assert.True(controller.IsGrounded);
    }

    [Fact]
    public void GroundIsSolidFromAboveOnly()
    {
        using var host = TestHost.Create();
        Chunk(0, 0, height: Hills);
        // Half sunk into a hillside (its centre under the ground, as at a spawn point set too low):
        // the ground's back faces do not hold it, so it walks along and climbs out.
        var (controller, walker) = Mole(new Vec3(6.3f, Hills(6.3f, 10.2f) - 0.3f, 10.2f));
        walker.Enabled = false;
        for (int i = 0; i < 120; i++)
            controller.Move(new Vec3(0.05f, 0f, 0f));
        // With the walker off there is no gravity: 120 moves of 0.05 m add up to 6 m, from 6.3 to
        // 12.3, so the ground has held nothing back.
        Assert.Equal(12.3f, controller.Transform.Position.x, 2);
        // Then up through the ground, and it stands on it.
        controller.Move(new Vec3(0f, 3f, 0f));
        walker.Enabled = true;
        host.Advance(1.5f);
        Vec3 p = controller.Transform.Position;
        Assert.True(controller.IsGrounded);
        Assert.InRange(p.y - 1f - Hills(p.x, p.z), -0.02f, 0.08f);
    }

    [Fact]
    public void ClimbsAStepAndStopsUnderACeiling()
    {
        using var host = TestHost.Create();
        Chunk(0, 0);
        var step = new SceneObject("Step");
        step.Transform.Position = new Vec3(12f, 0.1f, 10f);
        step.Transform.LocalScale = new Vec3(4f, 0.2f, 4f);
        step.AddComponent<BoxCollider>();
        var (controller, walker) = Mole(new Vec3(8.3f, 1.05f, 10.2f));
        host.Advance(0.5f);
        walker.Walk = new Vec3(3f, 0f, 0f);
        host.Advance(1.5f);
        Vec3 p = controller.Transform.Position;
        // 4.5 m of walking from x = 8.3 leads to about 12.8, still on the step, which spans 10 to
        // 14. Its top is at 0.2, which puts the centre just above 1.2.
        Assert.True(p.x > 11f, $"walked onto the step, x = {p.x}");
        Assert.InRange(p.y, 1.2f, 1.26f);

        var ceiling = new SceneObject("Ceiling");
        ceiling.Transform.Position = new Vec3(p.x, p.y + 1.5f, p.z);
        ceiling.Transform.LocalScale = new Vec3(3f, 0.2f, 3f);
        ceiling.AddComponent<BoxCollider>();
        walker.Walk = Vec3.Zero;
        CollisionFlags flags = controller.Move(new Vec3(0f, 2f, 0f));
        Assert.True((flags & CollisionFlags.Above) != 0);
        // The ceiling's underside is at p.y + 1.4 and the capsule's top at p.y + 1, so just 0.4 of
        // the 2 m asked for is free.
        Assert.True(controller.Transform.Position.y < p.y + 0.41f);
    }

    [Fact]
    public void DisabledControllerIgnoresMovesWithOneWarningAndTeleportsWhileDisabled()
    {
        using var host = TestHost.Create();
        host.RunFrames(1);
        using var log = new CaptureLogSink();
        var obj = new SceneObject("Mole") { Layer = TestLayers.Creature };
        var controller = obj.AddComponent<CharacterController>();
        controller.Enabled = false;
        Assert.Equal(CollisionFlags.None, controller.Move(new Vec3(1f, 0f, 0f)));
        controller.Move(new Vec3(1f, 0f, 0f));
        Assert.Equal(Vec3.Zero, obj.Transform.Position);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("disabled"));
        var results = new List<Collider>();
        Assert.Equal(0, PhysicsQueries.OverlapSphere(Vec3.Zero, 0.2f, results));

        obj.Transform.Position = new Vec3(20f, 0f, 0f);
        // Enabling must pick up the position set while disabled: the query finds the capsule at x
        // = 20 with no frame run in between, and the next move starts from there.
        controller.Enabled = true;
        Assert.Equal(1, PhysicsQueries.OverlapSphere(new Vec3(20f, 0f, 0f), 0.2f, results));
        Assert.Same(controller, results[0]);
        controller.Move(new Vec3(1f, 0f, 0f));
        Assert.Equal(21f, obj.Transform.Position.x, 4);
        Assert.Equal(60f, controller.Velocity.x, 2); // 1 m in a 1/60 s frame
    }

    [Fact]
    public void DynamicBodiesBumpIntoTheControllersCapsule()
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("Mole") { Layer = TestLayers.Creature };
        obj.AddComponent<CharacterController>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vec3(-3f, 0f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vec3(4f, 0f, 0f);
        Steps(host, 100);
        // Unstopped, the ball would end well past the origin. Its radius is 0.3, so a centre short
        // of -0.75 means the capsule kept at least 0.45 m of its own.
        Assert.True(body.Position.x < -0.75f, $"stopped by the capsule at {body.Position.x}");
    }
}
