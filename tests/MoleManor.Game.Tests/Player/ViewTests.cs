using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Progress;

namespace MoleManor.Game.Tests.Player;

/// <summary>Looking around, the camera's place in front of the player, and the crosshair.</summary>
public sealed class ViewTests
{
    private static PlayerFixture Floating(float pitch = 0f)
    {
        var f = new PlayerFixture(new Vec3(16f, 20f, 16f), pitch, withGround: false);
        f.Float();
        return f;
    }

    // verticalRotation goes against the look input (mouse up looks up) and stops at +-80 degrees.
    [Theory]
    [InlineData(-30f, 2, 60f)]
    [InlineData(-30f, 4, 80f)]
    [InlineData(-100f, 1, 80f)]
    [InlineData(25f, 3, -75f)]
    [InlineData(100f, 5, -80f)]
    public void PitchFollowsTheLookInputUpToTheLimit(float lookY, int frames, float pitch)
    {
        using PlayerFixture f = Floating();
        f.Host.RunFrames(1);
        f.Input.lookInput = new Vec2(0f, lookY);
        // Each frame subtracts the input from the pitch: -30 over two frames gives 60, over four
        // it would give 120 and stops at 80.
        f.Host.RunFrames(frames);

        Assert.Equal(pitch, f.Player.verticalRotation, 4);
        // The angle in the field and the camera's real rotation are checked separately; a dot
        // product near 1 means the two rotations agree.
        Quat expected = Quat.AngleAxis(pitch, Vec3.Right);
        Assert.True(Quat.Dot(expected, f.Camera.Transform.LocalRotation) > 0.99999f, $"camera pitch {f.Camera.Transform.LocalEulerAngles}");
    }

    // The look input turns the player a fixed amount per frame, whatever the frame's length.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void YawTurnsThePlayerByTheLookInputEachFrame(float frameTime)
    {
        using PlayerFixture f = Floating();
        f.Host.StepFrame(frameTime);
        f.Input.lookInput = new Vec2(30f, 0f);
        // Three frames of 30 degrees make 90, turning forward from +z to +x. Both frame lengths
        // must give the same result.
        for (int i = 0; i < 3; i++)
            f.Host.StepFrame(frameTime);

        Vec3 forward = f.Player.Transform.Forward;
        Assert.Equal(1f, forward.x, 4);
        Assert.Equal(0f, forward.z, 4);
        Assert.Equal(0f, f.Player.verticalRotation);
    }

    // Terrain d ahead of the camera origin along the view: the camera keeps max(0.5, d - 0.3), at most 2,
    // and never goes past the ground itself (up to 0.05 short of it), where it would look through it.
    [Theory]
    [InlineData(1.0f, 0.7f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(0.7f, 0.5f)]
    [InlineData(0.4f, 0.35f)]
    [InlineData(0.2f, 0.15f)]
    [InlineData(1.8f, 1.5f)]
    [InlineData(2.5f, 2.0f)]
    [InlineData(float.PositiveInfinity, 2.0f)]
    public void TheCameraStopsShortOfTerrainInFrontOfIt(float terrainAhead, float offset)
    {
        using PlayerFixture f = Floating();
        // The camera's origin lies 5 above the player's position, and the offsets are measured
        // from there.
        Vec3 origin = f.Player.Transform.Position + new Vec3(0f, 5f, 0f);
        if (!float.IsPositiveInfinity(terrainAhead))
        {
            var wall = new SceneObject("Bank", f.Host) { Layer = GameLayers.Terrain };
            // The box is 1 thick, so putting its centre half a unit further places its near face
            // exactly terrainAhead away. With the face at 0.6 the formula gives 0.3, which is
            // raised to 0.5; at 2.5 it gives 2.2, which is cut to 2.
            wall.Transform.Position = origin + new Vec3(0f, 0f, terrainAhead + 0.5f);
            wall.AddComponent<BoxCollider>().Size = new Vec3(10f, 10f, 1f);
        }

        f.Host.Advance(3f); // the camera eases in at cameraMoveSpeed

        Vec3 fromOrigin = f.Camera.Transform.Position - origin;
        Assert.Equal(offset, fromOrigin.z, 3);
        // The wall may shorten the camera's distance but not push it sideways or up.
        Assert.Equal(0f, fromOrigin.x, 3);
        Assert.Equal(0f, fromOrigin.y, 3);
    }

    // Rising out of a pit, the camera trails its place by a fraction of a second; where the ground in
    // front of it slopes toward the player, the trailing point lies inside it.
    [Fact]
    public void TheTrailingCameraStaysInFrontOfTheGround()
    {
        using PlayerFixture f = Floating();
        f.Host.RunFrames(1);
        Vec3 origin = f.Player.Transform.Position + new Vec3(0f, 5f, 0f);
        var bank = new SceneObject("Bank", f.Host) { Layer = GameLayers.Terrain };
        bank.Transform.Position = origin + new Vec3(0f, 0f, 1.5f); // its face 1 ahead of the origin
        bank.AddComponent<BoxCollider>().Size = new Vec3(10f, 10f, 1f);
        f.Host.RunFrames(1);
        Transform cam = f.Camera.Transform;
        cam.Position = origin + new Vec3(0f, 0f, 1.4f); // where it was before the ground came into its way

        f.Host.StepFrame(1f / 60f);

        Assert.InRange((cam.Position - origin).z, 0.7f, 0.951f);
    }

    [Fact]
    public void TheCameraEasesTowardItsPlaceAtTheMoveSpeed()
    {
        using PlayerFixture f = Floating();
        f.Host.RunFrames(1);
        Transform cam = f.Camera.Transform;
        Vec3 origin = f.Player.Transform.Position + new Vec3(0f, 5f, 0f);
        cam.Position = origin + new Vec3(0f, 0f, 1f); // 1 short of its place (2 ahead)

        f.Host.StepFrame(0.05f); // factor 0.05 x 10 = one half

        // Half of the missing unit is covered in this one step: 1 + (2 - 1) x 0.5 = 1.5.
        Assert.Equal(1.5f, (cam.Position - origin).z, 3);
    }

    [Fact]
    public void CrosshairOnATallScreenIsCentredOnPixel540By960()
    {
        using var f = new PlayerFixture(width: 1080, height: 1920);
        f.Host.RunFrames(1);

        // With the crosshair at its default, each arm is 20 long and one pixel thick, so it starts
        // 10 before the centre: 540 - 10 = 530 and 960 - 10 = 950.
        DrawCall[] rects = f.Renderer.Calls.Where(c => c.Kind == "rect").ToArray();
        Assert.Contains(rects, c => c.Rect == new Rect(530f, 960f, 20f, 1f) && c.Color == Color4.White);
        Assert.Contains(rects, c => c.Rect == new Rect(540f, 950f, 1f, 20f) && c.Color == Color4.White);
    }

    [Theory]
    [InlineData(1281, 721, 640, 360)] // odd sizes: whole pixels by integer division
    [InlineData(1920, 1080, 960, 540)]
    public void CrosshairArmsMeetAtTheScreenCentre(int width, int height, int cx, int cy)
    {
        using var f = new PlayerFixture(width: width, height: height);
        f.Player.crosshairSize = 6f;
        f.Player.crosshairColor = new Color4(1f, 0f, 0f, 0.5f);
        f.Host.RunFrames(1);

        // crosshairSize is half an arm's length: 6 gives an arm of 12 that starts 6 before the
        // centre. For a width of 1281 the centre is 640, so the arm starts at 634.
        Assert.Contains(f.Renderer.Calls, c => c.Kind == "rect" && c.Rect == new Rect(cx - 6, cy, 12f, 1f) && c.Color == f.Player.crosshairColor);
        Assert.Contains(f.Renderer.Calls, c => c.Kind == "rect" && c.Rect == new Rect(cx, cy - 6, 1f, 12f) && c.Color == f.Player.crosshairColor);
    }

    [Fact]
    public void WhilePausedThePlayerIgnoresTheLookButTheCrosshairStays()
    {
        using PlayerFixture f = Floating();
        var manager = new SceneObject("GameManager", f.Host).AddComponent<GameManager>();
        manager.pauseMenuPanel = new SceneObject("PausePanel", f.Host);
        f.Host.RunFrames(1);
        // The pause comes before the look input is set, so no unpaused frame can pick that input
        // up.
        manager.PauseGame(true);

        f.Input.lookInput = new Vec2(20f, 20f);
        f.Host.RunFrames(3);

        // Both axes are covered: pitch stays at 0, and forward still points along +z, so there was
        // no yaw either.
        Assert.Equal(0f, f.Player.verticalRotation);
        Assert.Equal(1f, f.Player.Transform.Forward.z, 4);
        // The two crosshair arms (the pause's native ad draws cards of its own).
        Assert.Equal(2, f.Renderer.Calls.Count(c => c.Kind == "rect" && c.Color == f.Player.crosshairColor));
    }
}
