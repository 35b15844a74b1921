using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Timing;
using static MoleManor.Engine.Tests.Physics.PhysicsFixture;

namespace MoleManor.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    // Positions in the middle of a triangle, on a diagonal edge, on a grid vertex and on a chunk border.
    [Theory]
    [InlineData(10.3f, 10.2f)]
    [InlineData(10.5f, 10.5f)]
    [InlineData(10f, 10f)]
    [InlineData(32f, 12.4f)]
    public void DroppedCapsuleRestsOnTheMeshWithoutSinking(float x, float z)
    {
        using var host = TestHost.Create();
        Chunk(0, 0);
        Chunk(32, 0);
        Rigidbody player = Player(new Vec3(x, 2.5f, z));
        Steps(host, 200);
        // Capsule of height 2 on flat ground at y = 0: its centre rests at y = 1, less Jitter's allowed
        // penetration of 10 mm; the triangle edge filter must not let it sink further.
        Assert.InRange(player.Position.y, 0.9895f, 1.005f);
        Assert.InRange(MathF.Abs(player.Velocity.y), 0f, 0.01f);
    }

    [Fact]
    public void FrozenCapsuleStaysUprightWhenHitFromTheSide()
    {
        using var host = TestHost.Create();
        Chunk(0, 0);
        Rigidbody player = Player(new Vec3(10.3f, 1.1f, 10.2f));
        Steps(host, 50);
        var ball = new SceneObject("Ball");
        // High on the capsule, where a free capsule would tip over.
        ball.Transform.Position = new Vec3(7.3f, 1.8f, 10.2f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.Mass = 5f;
        ballBody.UseGravity = false;
        ballBody.Velocity = new Vec3(12f, 0f, 0f);
        Steps(host, 100);
        Assert.True(player.Position.x > 10.4f, "the ball pushed the player");
        Assert.True(Quat.Angle(Quat.Identity, player.Rotation) < 0.01f);
        Assert.True(Quat.Angle(Quat.Identity, player.Transform.Rotation) < 0.01f);
        Assert.InRange(player.Position.y, 0.9895f, 1.01f);
    }

    [Fact]
    public void WalkingAcrossChunkBordersGivesNoVerticalKick()
    {
        using var host = TestHost.Create();
        for (int cz = 0; cz < 2; cz++)
        {
            for (int cx = 0; cx < 3; cx++)
                Chunk(cx * 32, cz * 32);
        }
        Rigidbody player = Player(new Vec3(20.3f, 1.01f, 20.2f));
        Steps(host, 60);
        float worst = 0f;
        for (int i = 0; i < 500; i++)
        {
            // Diagonal walk over x = 32, x = 64 and z = 32 borders, through vertices and edges.
            Vec3 v = player.Velocity;
            player.Velocity = new Vec3(5f, v.y, 2.2f);
            Steps(host, 1);
            worst = MathF.Max(worst, MathF.Abs(player.Velocity.y));
        }
        Assert.True(player.Position.x > 64f && player.Position.z > 32f, $"walked to {player.Position}");
        Assert.True(worst < 0.2f, $"vertical kick {worst} m/s");
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]         // 10 N * 0.02 s / 2 kg
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]  // 10 m/s2 * 0.02 s
    [InlineData(ForceMode.Impulse, 10f, 5f)]         // 10 Ns / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void AddForceChangesVelocityAtTheNextStep(ForceMode mode, float amount, float expected)
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("Box");
        obj.AddComponent<BoxCollider>();
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.UseGravity = false;
        body.AddForce(new Vec3(amount, 0f, 0f), mode);
        Assert.Equal(Vec3.Zero, body.Velocity);
        Steps(host, 1);
        Assert.Equal(expected, body.Velocity.x, 4);
        Steps(host, 1);
        Assert.Equal(expected, body.Velocity.x, 4); // applied once, not every step
    }

    [Fact]
    public void DragFollowsTheEngineFormulaEachStep()
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("Box");
        obj.AddComponent<SphereCollider>();
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 6f;
        body.Velocity = new Vec3(10f, 0f, 0f);
        Steps(host, 3);
        float expected = 10f * MathF.Pow(1f - 6f * GameTime.FixedStep, 3);
        Assert.Equal(expected, body.Velocity.x, 3);
        body.Drag = 60f; // 1 - 60 * 0.02 < 0: clamped to a full stop
        Steps(host, 1);
        Assert.Equal(0f, body.Velocity.x, 5);
    }

    [Fact]
    public void TransformShowsThePoseInterpolatedBetweenSteps()
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("Mover");
        obj.AddComponent<SphereCollider>();
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vec3(1f, 0f, 0f);
        // Two steps run, then half a step more of frame time: the drawn pose lies halfway between them.
        host.StepFrame(0.02f);
        host.StepFrame(0.02f);
        host.StepFrame(0.01f);
        Assert.Equal(0.04f, body.Position.x, 4);
        Assert.Equal(0.03f, obj.Transform.Position.x, 4);
        // Moving the transform teleports the body.
        obj.Transform.Position = new Vec3(5f, 0f, 0f);
        host.StepFrame(0.02f);
        Assert.Equal(5.02f, body.Position.x, 3);
    }

    /// <summary>Walks the body forward each physics step and turns it by its transform each frame, as a player controller does.</summary>
    private sealed class TurningWalker : Behaviour
    {
        public Rigidbody Body = null!;

        protected override void OnUpdate() => Transform.Rotate(Vec3.Up, 1f, world: true);

        protected override void OnPhysicsStep()
        {
            Vec3 v = Body.Velocity;
            Vec3 forward = Body.Rotation * Vec3.Forward;
            Body.Velocity = new Vec3(forward.x * 4f, v.y, forward.z * 4f);
        }
    }

    [Fact]
    public void TurningTheTransformTurnsTheBodyWithoutHoldingItBack()
    {
        using var host = TestHost.Create();
        Chunk(0, 0);
        Chunk(-32, 0);
        Chunk(0, -32);
        Chunk(-32, -32);
        Rigidbody player = Player(new Vec3(0.3f, 1.01f, 0.2f));
        var walker = player.SceneObject.AddComponent<TurningWalker>();
        walker.Body = player;
        float walked = 0f;
        Vec3 last = player.Position;
        for (int frame = 0; frame < 180; frame++)
        {
            host.StepFrame(1f / 60f);
            walked += (player.Position - last).WithY(0f).Magnitude;
            last = player.Position;
        }
        // 3 s at 4 m/s (less the first step), along a turning path: the turns must not undo the moves.
        Assert.InRange(walked, 11.5f, 12.1f);
        Assert.Equal(180f, Quat.Angle(Quat.Identity, player.Transform.Rotation), 1);
        Assert.Equal(179f, Quat.Angle(Quat.Identity, player.Rotation), 1); // the last turn reaches the body at the next step
        Assert.InRange(player.Position.y, 0.98f, 1.01f);
    }

    [Fact]
    public void ChildCollidersMoveWithTheBodyAndFallBackToStaticWithoutIt()
    {
        using var host = TestHost.Create();
        Chunk(0, 0);
        var root = new SceneObject("Cart");
        root.Transform.Position = new Vec3(10.3f, 3f, 10.2f);
        var body = root.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        // A wheel 1 m below and 0.5 m beside the body's origin.
        var wheel = new SceneObject("Wheel", root);
        wheel.Transform.LocalPosition = new Vec3(0.5f, -1f, 0f);
        var sphere = wheel.AddComponent<SphereCollider>();
        Assert.Same(body, sphere.AttachedRigidbody);
        Steps(host, 150);
        Assert.InRange(body.Position.y, 1.489f, 1.505f); // wheel radius 0.5 on the ground, origin 1 m above its centre
        Assert.Equal(10.3f, body.Position.x, 3);

        body.Enabled = false;
        Assert.Null(sphere.AttachedRigidbody);
        var results = new List<Collider>();
        Assert.Equal(1, MoleManor.Engine.Physics.Physics.OverlapSphere(new Vec3(10.8f, 1f, 10.2f), 0.05f, results));
        Assert.Same(sphere, results[0]);
    }

    [Fact]
    public void BadSizesLogAndFallBackInsteadOfThrowing()
    {
        using var host = TestHost.Create();
        using var log = new MoleManor.Engine.Logging.CaptureLogSink();
        var obj = new SceneObject("Odd");
        obj.Transform.Position = new Vec3(float.NaN, 0f, 0f);
        var sphere = obj.AddComponent<SphereCollider>();
        Assert.Empty(sphere.Shapes);
        Assert.Contains(log.Lines, l => l.Level == MoleManor.Engine.Logging.LogLevel.Error && l.Message.Contains("no collision shape"));
        obj.Transform.Position = Vec3.Zero;
        sphere.Radius = float.NaN; // rebuilt with the smallest usable radius
        Assert.Single(sphere.Shapes);
        Steps(host, 2);
    }

    [Fact]
    public void KinematicBodyFollowsMovePositionAndPushesDynamicBodies()
    {
        using var host = TestHost.Create();
        var pusher = new SceneObject("Pusher");
        pusher.Transform.Position = new Vec3(0f, 0.5f, 0f);
        pusher.AddComponent<BoxCollider>();
        var kinematic = pusher.AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        var box = new SceneObject("Box");
        box.Transform.Position = new Vec3(1.2f, 0.5f, 0f);
        box.AddComponent<BoxCollider>();
        var dynamic = box.AddComponent<Rigidbody>();
        dynamic.UseGravity = false;
        for (int i = 1; i <= 50; i++)
        {
            kinematic.MovePosition(new Vec3(i * 0.04f, 0.5f, 0f));
            Steps(host, 1);
        }
        Assert.Equal(2f, kinematic.Position.x, 3);
        Assert.True(dynamic.Position.x > 2.9f, $"pushed to {dynamic.Position.x}");
    }

    [Fact]
    public void KinematicBodyTurnedDynamicWhileOnTheGroundRestsInsteadOfFallingThrough()
    {
        using var host = TestHost.Create();
        Chunk(0, 0, quads: 8);
        // Standing on the ground: its box already overlaps the ground's when it turns dynamic.
        Rigidbody body = Player(new Vec3(4.2f, 0.9f, 4.3f), radius: 0.4f, height: 1.8f);
        body.IsKinematic = true;
        Steps(host, 20);
        // The broad phase kept no pair with the ground while it was kinematic; it must find it now.
        body.IsKinematic = false;
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            Steps(host, 1);
            lowest = MathF.Min(lowest, body.Position.y);
        }
        Assert.InRange(lowest, 0.88f, 0.91f);
        Assert.InRange(body.Position.y, 0.88f, 0.91f);
    }
}
