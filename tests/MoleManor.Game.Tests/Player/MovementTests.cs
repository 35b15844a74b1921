using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Timing;

namespace MoleManor.Game.Tests.Player;

/// <summary>Movement and the jetpack, measured over single physics steps of a body floating in the air.</summary>
public sealed class MovementTests
{
    private const float Step = GameTime.FixedStep;

    // High above the ground, no gravity and no drag: a step changes the velocity only by what the
    // controller asked for.
    private static PlayerFixture Floating()
    {
        var f = new PlayerFixture(new Vec3(16f, 20f, 16f), withGround: false);
        f.Float();
        f.Player.airDrag = 0f;
        f.Player.flyDrag = 0f;
        f.Host.StepFrame(Step); // scene start
        return f;
    }

    // Thrust = flyForce x clamp((max - v) / max, 0, 1) x multiplier, a force on a body of mass 1.
    [Theory]
    [InlineData(5f, 1f, 10f)] // half of flyForce at half the top speed
    [InlineData(10f, 1f, 0f)]
    [InlineData(12f, 1f, 0f)]
    [InlineData(0f, 1f, 20f)]
    [InlineData(-3f, 1f, 20f)] // falling: full thrust
    [InlineData(5f, 1.5f, 15f)]
    public void JetpackThrustFadesAsTheBodyNearsTheTopSpeed(float vy, float multiplier, float thrust)
    {
        using PlayerFixture f = Floating();
        f.Player.UpdateFlyingSpeed(multiplier);
        f.Body.Velocity = new Vec3(0f, vy, 0f);
        f.Input.isJumping = true;

        f.Host.StepFrame(Step);

        Assert.Equal(vy + thrust * Step / f.Body.Mass, f.Body.Velocity.y, 4);
    }

    [Fact]
    public void HoldingJumpWithGravityLiftsThePlayerOffTheGround()
    {
        using var f = new PlayerFixture();
        f.Host.Advance(0.5f);
        float standing = f.Player.Transform.Position.y;

        f.Input.isJumping = true;
        f.Host.Advance(1f);

        Assert.True(f.Player.Transform.Position.y > standing + 2f, $"rose only to {f.Player.Transform.Position.y}");
        Assert.InRange(f.Body.Velocity.y, 0f, f.Player.maxUpwardSpeed);
    }

    [Fact]
    public void DragIsGroundDragUntilTheFirstStepThenFollowsTheJumpButton()
    {
        using var f = new PlayerFixture(withGround: false);
        f.Host.StepFrame(0.01f); // scene start, no physics step yet
        Assert.Equal(f.Player.groundDrag, f.Body.Drag);

        f.Host.StepFrame(Step);
        Assert.Equal(f.Player.airDrag, f.Body.Drag);

        f.Input.isJumping = true;
        f.Host.StepFrame(Step);
        Assert.Equal(f.Player.flyDrag, f.Body.Drag);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.05f, 0.02f)] // any direction above the dead zone gives full speed
    public void AnyMoveInputGivesFullSpeedAlongThePlayersAxes(float x, float y)
    {
        using PlayerFixture f = Floating();
        f.Player.Transform.Rotate(Vec3.Up, 90f); // forward is now +x, right is -z
        f.Input.moveInput = new Vec2(x, y);

        f.Host.StepFrame(Step);

        Vec3 wanted = (new Vec3(0f, 0f, -1f) * x + new Vec3(1f, 0f, 0f) * y).Normalized * f.Player.moveSpeed;
        Vec3 v = f.Body.Velocity;
        Assert.Equal(wanted.x, v.x, 3);
        Assert.Equal(wanted.z, v.z, 3);
    }

    [Fact]
    public void ReleasingTheMoveInputGlidesTo90ThenTo81Percent()
    {
        using PlayerFixture f = Floating();
        f.Input.moveInput = new Vec2(0f, 1f);
        f.Host.StepFrame(Step);
        Assert.Equal(5f, f.Body.Velocity.z, 4);

        f.Input.moveInput = Vec2.Zero;
        f.Host.StepFrame(Step);
        Assert.Equal(4.5f, f.Body.Velocity.z, 4);
        f.Host.StepFrame(Step);
        Assert.Equal(4.05f, f.Body.Velocity.z, 4);
    }

    [Fact]
    public void GlidingKeepsTheVerticalSpeed()
    {
        using PlayerFixture f = Floating();
        f.Body.Velocity = new Vec3(2f, -3f, 0f);
        f.Host.StepFrame(Step);
        Assert.Equal(1.8f, f.Body.Velocity.x, 4);
        Assert.Equal(-3f, f.Body.Velocity.y, 4);
    }
}
