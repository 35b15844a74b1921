/*
 * Checks which objects are drawn into the shadow map, when the map is drawn again, and how its
 * area is laid out. Each test gets its own host with a camera and shadows reaching 50 m, places
 * cubes, runs frames and then reads the recording device's caster list and map count. The layout
 * itself is read from Graphics.Shadows, which is brought up to date by running frames, so frames
 * must run after a change and before an assertion.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Tests.Rendering;

public sealed class ShadowAreaTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is there when the camera
    /// object is created.
    /// </summary>
    private readonly EngineHost _host = TestHost.Create();
    private readonly RecordingRenderDevice _device;
    private readonly SceneObject _eye;

    public ShadowAreaTests()
    {
        // The test host supplies a recording renderer; the cast gives access to what it has noted
        // down.
        _device = (RecordingRenderDevice)_host.Devices.Renderer;
        _eye = new SceneObject("Camera");
        _eye.AddComponent<Camera>();
        _eye.Transform.Position = new Vec3(0f, 1.7f, 0f);
        _host.Graphics.Settings.Shadows = true;
        _host.Graphics.Settings.ShadowDistance = 50f;
    }

    public void Dispose() => _host.Dispose();

    private static SceneObject Cube(string name, Vec3 position)
    {
        SceneObject cube = Primitives.Create(PrimitiveType.Cube, name);
        cube.Transform.Position = position;
        return cube;
    }

    /// <summary>
    /// Names come in the order the device recorded them, and the tests compare that order too.
    /// </summary>
    private string[] Casters() => _device.ShadowCasters.Select(r => r.SceneObject.Name).ToArray();

    [Fact]
    public void CastersWithinTheAreaAreDrawnIntoTheMapEvenOutOfView()
    {
        Cube("Ahead", new Vec3(0f, 0.5f, 10f));
        Cube("Behind", new Vec3(0f, 0.5f, -10f));
        // 300 m to the side is far beyond the 50 m shadow distance, so this cube is left out for
        // its position alone.
        Cube("FarAway", new Vec3(300f, 0.5f, 0f));
        Cube("NoShadow", new Vec3(3f, 0.5f, 10f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        Cube("Hidden", new Vec3(-3f, 0.5f, 10f)).SetActive(false);
        // Detail drawn within 20 m of the camera, and its coarse stand-in from there on: the map takes
        // the one its centre would see.
        Cube("NearDetail", new Vec3(0f, 0.5f, 15f)).GetComponent<MeshRenderer>()!.DrawDistance = 20f;
        // Both cubes stand 40 m away. This one ends at 20 m and drops out, while the next begins
        // at 20 m and is the one expected in the map.
        Cube("FarDetail", new Vec3(0f, 0.5f, 40f)).GetComponent<MeshRenderer>()!.DrawDistance = 20f;
        Cube("FarStandIn", new Vec3(0f, 0.5f, 40f)).GetComponent<MeshRenderer>()!.MinDrawDistance = 20f;

        _host.RunFrames(1);

        Assert.Equal(new[] { "Ahead", "Behind", "NearDetail", "FarStandIn" }, Casters());
        // The view itself still culls what lies behind the camera.
        Assert.DoesNotContain(_device.DrawnRenderers, r => r.SceneObject.Name == "Behind");
        Assert.Equal(1, _device.ShadowMapsDrawn);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false)] // standing still
    [InlineData(3f, 0f, -2f, false)] // a few steps: well inside the step
    [InlineData(0f, 40f, 0f, false)] // straight up with the jetpack: the map stays on the ground below
    [InlineData(30f, 0f, 0f, true)] // across the field
    [InlineData(0f, 0f, -30f, true)]
    [InlineData(-20f, -15f, 20f, true)] // down into a pit far away
    public void TheMapIsRedrawnOnlyWhenTheCameraLeavesTheStep(float dx, float dy, float dz, bool redrawn)
    {
        Cube("Tree", new Vec3(2f, 1f, 5f));
        _host.RunFrames(3);
        // Three frames but one map: without a change the first map is kept.
        Assert.Equal(1, _device.ShadowMapsDrawn);

        _eye.Transform.Position += new Vec3(dx, dy, dz);
        // Turning the camera is part of each case, even where no new map is expected, so a map
        // that depended on the view direction would fail here.
        _eye.Transform.Rotation = Quat.Euler(20f, 135f, 0f);
        _host.RunFrames(3);

        Assert.Equal(redrawn ? 2 : 1, _device.ShadowMapsDrawn);
        // Wherever it went, the camera stands within a step of the centre, and the centre is on the grid.
        ShadowArea area = _host.Graphics.Shadows;
        // The height is dropped, which is why rising 40 m redraws nothing, while the pit case
        // redraws because of its sideways move.
        var focus = new Vec3(_eye.Transform.Position.x, 0f, _eye.Transform.Position.z);
        // Centre is measured along the light's Right and Up axes, not along world x and z, so the
        // focus point is projected onto them first.
        Assert.InRange(Vec3.Dot(focus, area.Right) - area.Centre.x, -area.Step, area.Step);
        Assert.InRange(Vec3.Dot(focus, area.Up) - area.Centre.y, -area.Step, area.Step);
        // The quotient minus its nearest whole number is zero only if the centre is a multiple of
        // Step. Moving in whole steps is what lets small camera moves keep the same map.
        Assert.Equal(0f, area.Centre.x / area.Step - MathF.Round(area.Centre.x / area.Step), 3);
        Assert.Equal(0f, area.Centre.y / area.Step - MathF.Round(area.Centre.y / area.Step), 3);
        // The camera may stand up to one step off the centre, so the half size needs that much to
        // spare for the shadow distance to stay covered on all sides. The small term allows for
        // float rounding.
        Assert.True(area.HalfSize - area.Step >= _host.Graphics.Settings.ShadowDistance - 1e-3f, $"half size {area.HalfSize}, step {area.Step}");
    }

    [Fact]
    public void ChangedCastersRedrawTheMapAndStillOnesDoNot()
    {
        SceneObject tree = Cube("Tree", new Vec3(2f, 1f, 5f));
        SceneObject post = Cube("Post", new Vec3(-2f, 1f, 5f));
        _host.RunFrames(2);
        // Taken after the first map is drawn; the loop counts up from here.
        int drawn = _device.ShadowMapsDrawn;

        (string What, Action Change, string[] Casters)[] changes =
        [
            ("moved", () => tree.Transform.Position += new Vec3(0.5f, 0f, 0f), ["Tree", "Post"]),
            ("turned", () => post.Transform.Rotation = Quat.Euler(0f, 30f, 0f), ["Tree", "Post"]),
            ("reshaped", () => post.GetComponent<MeshFilter>()!.Mesh = Primitives.GetMesh(PrimitiveType.Sphere), ["Tree", "Post"]),
            ("stopped casting", () => tree.GetComponent<MeshRenderer>()!.CastShadows = false, ["Post"]),
            ("disabled", () => post.SetActive(false), []),
            ("came back", () => post.SetActive(true), ["Post"]),
            ("a new one", () => Cube("Lamp", new Vec3(0f, 1f, 8f)), ["Post", "Lamp"]),
        ];
        // The changes add up, so their order matters: the tree stays out once it has stopped
        // casting, and the post can only come back because an earlier step disabled it.
        foreach (var (what, change, casters) in changes)
        {
            change();
            // Of these three frames only one may draw a map, which tests both halves of the
            // method's name at once.
            _host.RunFrames(3);
            drawn++;
            Assert.True(drawn == _device.ShadowMapsDrawn, $"{what}: {_device.ShadowMapsDrawn} maps drawn, {drawn} expected");
            Assert.Equal(casters, Casters());
        }
    }

    [Fact]
    public void TurningShadowsOffStopsTheMapAndTurningThemOnRedrawsIt()
    {
        RenderSettings settings = _host.Graphics.Settings;
        Cube("Tree", new Vec3(2f, 1f, 5f));
        // Switched off before the first frame runs, so no map can have been drawn yet.
        settings.Shadows = false;
        _host.RunFrames(2);
        Assert.Equal(0, _device.ShadowMapsDrawn);
        Assert.False(_host.Graphics.Shadows.IsValid);

        settings.Shadows = true;
        _host.RunFrames(2);
        Assert.Equal(1, _device.ShadowMapsDrawn);

        // Nothing in the scene changes while shadows are off, yet switching them on again must
        // draw a second map rather than reuse the first.
        settings.Shadows = false;
        _host.RunFrames(2);
        settings.Shadows = true;
        _host.RunFrames(2);
        Assert.Equal(2, _device.ShadowMapsDrawn);
    }

    [Theory]
    [InlineData("size")]
    [InlineData("distance")]
    [InlineData("sun")]
    public void ChangingTheLayoutRedrawsTheMap(string setting)
    {
        RenderSettings settings = _host.Graphics.Settings;
        Cube("Tree", new Vec3(2f, 1f, 5f));
        _host.RunFrames(2);
        switch (setting)
        {
            case "size":
                settings.ShadowMapSize = 1024;
                break;
            case "distance":
                settings.ShadowDistance = 30f;
                break;
            default:
                // This vector is not of unit length, so the check below normalises the setting
                // before comparing it with Forward.
                settings.SunDirection = new Vec3(0.2f, -1f, 0.1f);
                break;
        }
        _host.RunFrames(2);

        // One map from the first two frames and one for the changed setting.
        Assert.Equal(2, _device.ShadowMapsDrawn);
        ShadowArea area = _host.Graphics.Shadows;
        Assert.Equal(settings.ShadowMapSize, area.Size);
        Assert.Equal(settings.SunDirection.Normalized.x, area.Forward.x, 4);
        Assert.Equal(0f, Vec3.Dot(area.Right, area.Forward), 4);
        Assert.Equal(0f, Vec3.Dot(area.Up, area.Forward), 4);
    }

    [Fact]
    public void WorldToLightPutsTheCentreInTheMiddleAndTheSunsDepthAlongZ()
    {
        _host.RunFrames(1);
        ShadowArea area = _host.Graphics.Shadows;
        // Rebuilds the world point in the middle of the area: Centre gives the distances along
        // Right and Up, and the depth lies halfway into the range. With NearDepth -40 and
        // DepthRange 100 that depth would be 10.
        Vec3 centre = area.Centre.x * area.Right + area.Centre.y * area.Up + (area.NearDepth + area.DepthRange / 2f) * area.Forward;
        System.Numerics.Vector3 light = System.Numerics.Vector3.Transform(centre, area.WorldToLight);
        Assert.Equal(0f, light.X, 3);
        Assert.Equal(0f, light.Y, 3);
        // Depth in light space is counted from the near side, so the middle lies at half the range
        // whatever NearDepth is.
        Assert.Equal(area.DepthRange / 2f, light.Z, 3);
        // A point further along the light lies deeper; one to the right lies at positive x.
        System.Numerics.Vector3 below = System.Numerics.Vector3.Transform(centre + area.Forward * 5f + area.Right * 2f, area.WorldToLight);
        // The axes are perpendicular and of unit length, so 5 along Forward adds exactly 5 to the
        // depth and 2 along Right gives x = 2, with no mixing between them.
        Assert.Equal(area.DepthRange / 2f + 5f, below.Z, 3);
        Assert.Equal(2f, below.X, 3);
    }
}
