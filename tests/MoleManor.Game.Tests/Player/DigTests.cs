using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Settings;
using MoleManor.Game.Terrain;

namespace MoleManor.Game.Tests.Player;

public sealed class DigTests
{
    // Looking 45 degrees down from the start, the screen centre meets the ground about 14 units ahead.
    private static PlayerFixture Digger() => new(pitch: 45f);

    private static List<float> DigTimes(PlayerFixture f, float seconds, float frameTime)
    {
        var times = new List<float>();
        float last = f.Player.lastDigTime;
        int frames = (int)MathF.Round(seconds / frameTime);
        for (int i = 0; i < frames; i++)
        {
            f.Host.StepFrame(frameTime);
            if (f.Player.lastDigTime != last)
            {
                last = f.Player.lastDigTime;
                times.Add(f.Now);
            }
        }
        return times;
    }

    // Each dig comes on the first frame past the interval, never sooner.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(1f / 16f)]
    public void HoldingDigDigsOnlyAfterMoreThanTheIntervalEachTime(float frameTime)
    {
        using PlayerFixture f = Digger();
        f.Input.isDigging = true;

        List<float> digs = DigTimes(f, 1.5f, frameTime);

        float interval = f.Player.digInterval;
        Assert.True(digs.Count >= 8, $"only {digs.Count} digs in 1.5 s");
        Assert.True(digs[0] > interval && digs[0] <= interval + frameTime + 1e-4f, $"first dig at {digs[0]}");
        for (int i = 1; i < digs.Count; i++)
        {
            float gap = digs[i] - digs[i - 1];
            Assert.True(gap > interval && gap <= interval + frameTime + 1e-4f, $"dig {i} came {gap} s after the one before");
        }
    }

    // Frames of 1/16 s and an interval of 1/8 s are exact in binary: the clock reads exactly the interval
    // two frames after each dig, and that is not yet enough.
    [Fact]
    public void ADigWaitsStrictlyLongerThanTheInterval()
    {
        using PlayerFixture f = Digger();
        f.Player.digInterval = 0.125f;
        f.Input.isDigging = true;

        List<float> digs = DigTimes(f, 1f, 1f / 16f);

        Assert.Equal(new[] { 0.1875f, 0.375f, 0.5625f, 0.75f, 0.9375f }, digs);
    }

    [Fact]
    public void NoDigWhileTheButtonIsUp()
    {
        using PlayerFixture f = Digger();
        f.Host.Advance(0.5f);
        Assert.Equal(0f, f.Player.lastDigTime);
        Assert.Equal(0f, f.GroundHeight(16f, 14f));
        Assert.False(f.Player.digIndicator!.ActiveSelf);
    }

    // One dig lowers the ground onto a ball of radius digRadius x multiplier whose lowest point lies
    // digDepth x multiplier below the aimed point.
    [Theory]
    [InlineData(1f, 3f, 0.5f)]
    [InlineData(1.5f, 4.5f, 0.75f)]
    public void TheShovelMultiplierScalesRadiusAndDepth(float multiplier, float radius, float depth)
    {
        using PlayerFixture f = Digger();
        f.Player.UpdateDiggingMultiplier(multiplier);
        f.Input.isDigging = true;
        for (int i = 0; i < 10 && f.Player.lastDigTime == 0f; i++)
            f.Host.RunFrames(1);

        Assert.NotEqual(0f, f.Player.lastDigTime);
        SceneObject indicator = f.Player.digIndicator!;
        Assert.True(indicator.ActiveSelf);

        // The indicator sits 0.01 above the aimed point, on flat ground.
        Vec3 aimed = indicator.Transform.Position - new Vec3(0f, 0.01f, 0f);
        Assert.Equal(0f, aimed.y, 3);
        TerrainChunk chunk = f.Terrain!.chunks[new Vec2i(0, 0)];
        int lowered = 0;
        foreach (Vec3 v in chunk.vertices)
        {
            float dx = v.x - aimed.x, dz = v.z - aimed.z;
            float d2 = dx * dx + dz * dz;
            float expected = d2 > radius * radius ? 0f : MathF.Min(0f, aimed.y + radius - depth - MathF.Sqrt(radius * radius - d2));
            Assert.True(MathF.Abs(expected - v.y) < 1e-3f, $"vertex {v} should lie at {expected} after a dig at {aimed}");
            if (v.y < 0f)
                lowered++;
        }
        Assert.True(lowered > 0);
    }

    // The disc keeps its size on screen whether the ground it marks is near (the floor of a deep pit seen
    // from its side) or far (the lawn from high above); a bigger shovel makes it bigger by its multiplier.
    [Theory]
    [InlineData(1.02f, 1f)]
    [InlineData(6f, 1f)]
    [InlineData(14f, 1f)]
    [InlineData(6f, 1.5f)]
    public void TheIndicatorKeepsItsSizeOnScreenAtEveryDistance(float height, float multiplier)
    {
        using var f = new PlayerFixture(new Vec3(16f, height, 8f), pitch: 45f);
        f.Float();
        f.Player.UpdateDiggingMultiplier(multiplier);
        f.Input.isDigging = true;
        f.Host.RunFrames(3);

        SceneObject indicator = f.Player.digIndicator!;
        Assert.True(indicator.ActiveSelf);
        Camera camera = f.Camera;
        Vec3 centre = indicator.Transform.Position;
        float radius = indicator.Transform.LocalScale.x / 2f;
        float pixels = (camera.WorldToScreenPoint(centre + camera.Transform.Right * radius) - camera.WorldToScreenPoint(centre)).Magnitude;
        float expected = f.Player.indicatorScreenShare * multiplier * camera.PixelHeight / 2f;
        Assert.InRange(pixels, expected * 0.97f, expected * 1.03f);
        Assert.True((centre - camera.Transform.Position).Magnitude > 1f);
    }

    // Each dig nods the view a little and it springs back; 镜头晃动 off keeps the view still.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADigKicksTheViewOnlyWithTheSettingOn(bool kick)
    {
        using PlayerFixture f = Digger();
        GameSettings.Current.cameraKick = kick;
        CameraShake shake = f.Camera.SceneObject.AddComponent<CameraShake>();
        f.Input.isDigging = true;
        float most = 0f;
        for (int i = 0; i < 20; i++)
        {
            f.Host.RunFrames(1);
            most = MathF.Max(most, shake.KickDegrees);
        }
        Assert.NotEqual(0f, f.Player.lastDigTime);
        if (kick)
            Assert.InRange(most, CameraShake.DIG_KICK * 0.5f, CameraShake.DIG_KICK);
        else
            Assert.Equal(0f, most);
        f.Input.isDigging = false;
        f.Host.Advance(1f);
        Assert.Equal(0f, shake.KickDegrees);
        Assert.True(Quat.Dot(Quat.AngleAxis(f.Player.verticalRotation, Vec3.Right), f.Camera.Transform.LocalRotation) > 0.99999f, "the view is back where the player looks");
    }

    [Fact]
    public void AimingAtAMineralNeitherDigsNorMovesTheIndicator()
    {
        using PlayerFixture f = Digger();
        f.Input.isDigging = true;
        f.Host.Advance(0.15f);
        float firstDig = f.Player.lastDigTime;
        Assert.NotEqual(0f, firstDig);
        Vec3 indicatorAt = f.Player.digIndicator!.Transform.Position;
        float[] ground = f.Terrain!.chunks[new Vec2i(0, 0)].vertices.Select(v => v.y).ToArray();

        // A mineral on a layer the dig ray sees, right where the crosshair points.
        var mineral = new SceneObject("Gold", f.Host) { Layer = GameLayers.Terrain };
        mineral.Transform.Position = indicatorAt + new Vec3(0f, 0.5f, 0f);
        mineral.AddComponent<SphereCollider>().Radius = 1f;
        mineral.AddComponent<Mineral>();
        f.Host.Advance(0.5f);

        Assert.Equal(firstDig, f.Player.lastDigTime);
        Assert.Equal(indicatorAt, f.Player.digIndicator!.Transform.Position);
        Assert.Equal(ground, f.Terrain!.chunks[new Vec2i(0, 0)].vertices.Select(v => v.y).ToArray());
    }

    [Fact]
    public void DiggingAtTheSkyHidesTheIndicatorAndDigsNothing()
    {
        using PlayerFixture f = Digger();
        f.Input.isDigging = true;
        f.Host.Advance(0.15f);
        Assert.True(f.Player.digIndicator!.ActiveSelf);
        float lastDig = f.Player.lastDigTime;

        f.Input.lookInput = new Vec2(0f, 200f); // straight to the upper limit
        f.Host.RunFrames(1);
        f.Input.lookInput = Vec2.Zero;
        f.Host.Advance(0.5f);

        Assert.False(f.Player.digIndicator!.ActiveSelf);
        Assert.Equal(lastDig, f.Player.lastDigTime);
    }

    [Fact]
    public void TheFirstAimAtTheGroundHidesTheFirstDigMarkerOnce()
    {
        using PlayerFixture f = Digger();
        var marker = new SceneObject("DigHere", f.Host);
        f.Player.firstDigTarget = marker;
        f.Host.Advance(0.2f);
        Assert.True(marker.ActiveSelf);

        f.Input.isDigging = true;
        f.Host.RunFrames(1);
        Assert.False(marker.ActiveSelf);
        Assert.True(f.Player.hasFirstDig);

        // Shown again by someone else, it stays: the marker is hidden only by the first aim.
        marker.SetActive(true);
        f.Host.Advance(0.3f);
        Assert.True(marker.ActiveSelf);
    }

    [Fact]
    public void EachDigPlaysTheDigSwingOfTheHeldShovel()
    {
        using PlayerFixture f = Digger();
        f.Host.Advance(0.2f);
        var clips = f.Player.shovelAnimator!.shovelAnimation!;
        Assert.False(clips.IsPlaying);

        f.Input.isDigging = true;
        f.Host.Advance(0.15f);
        Assert.True(clips.IsPlayingClip("Dig"));
    }
}
