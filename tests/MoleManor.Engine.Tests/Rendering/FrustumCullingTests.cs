/*
 * Checks which objects reach the render device, first on the frustum's box test alone and then
 * through whole frames of a test host. The frame tests share one path: create a host, take its
 * render device as a recorder, build a camera and cubes, run a frame, then compare the names of
 * the renderers the device was handed. Scene objects are created after the host and must be in
 * place before the frame runs, since the recorded list is the result of that frame.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Scenes;

namespace MoleManor.Engine.Tests.Rendering;

public sealed class FrustumCullingTests
{
    // A camera at the origin looking along +z, 60 degrees tall, aspect 16:9, from 0.1 to 100.
    private static readonly Frustum View = new(Vec3.Zero, Quat.Identity, 60f, 16f / 9f, 0.1f, 100f);

    /// <summary>
    /// Each box is one unit wide, so it reaches 0.5 from its centre, and its far side at z + 0.5 is
    /// where the view is widest. At x = 10.5 the box spans 10 to 11 and the view reaches 10.8, so
    /// it is kept; at x = 12 it starts at 11.5 and is dropped.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, true)] // straight ahead
    [InlineData(0, 0, -10, false)] // behind
    [InlineData(0, 0, 150, false)] // beyond the far plane
    [InlineData(0, 0, 0.05f, true)] // a unit box straddling the near plane
    [InlineData(10.5f, 0, 10, true)] // right edge: tan(30) * 16/9 * 10.5 = 10.8 at the box's far side
    [InlineData(12, 0, 10, false)] // just past the right edge
    [InlineData(-30, 0, 10, false)] // far off to the left
    [InlineData(0, 6.2f, 10, true)] // top edge: tan(30) * 10.5 = 6.06
    [InlineData(0, 7, 10, false)] // just above
    [InlineData(0, -12, 10, false)] // below
    public void BoxesAreKeptUnlessWhollyOutside(float x, float y, float z, bool visible)
    {
        Assert.Equal(visible, View.Intersects(new Bounds(new Vec3(x, y, z), Vec3.One)));
    }

    [Fact]
    public void TheCameraTurnsItsFrustum()
    {
        // Turned to look along +x: what was to the right is now ahead, what was ahead is to the left.
        var turned = new Frustum(new Vec3(0, 0, 0), Quat.Euler(0, 90, 0), 60f, 1f, 0.1f, 100f);
        Assert.True(turned.Intersects(new Bounds(new Vec3(20, 0, 0), Vec3.One)));
        // At depth 0.5, the box's furthest reach along the new view direction, the view is only
        // about 0.29 to each side, while the box starts 19.5 to the left.
        Assert.False(turned.Intersects(new Bounds(new Vec3(0, 0, 20), Vec3.One)));
        Assert.False(turned.Intersects(new Bounds(new Vec3(-20, 0, 0), Vec3.One)));
    }

    [Fact]
    public void RenderSystemHandsOnlyVisibleRenderersToTheDevice()
    {
        using var host = TestHost.Create();
        // The cast gives access to the recorded lists and throws if the host was built with
        // another kind of render device.
        var device = (RecordingRenderDevice)host.Devices.Renderer;
        var eye = new SceneObject("Camera");
        eye.AddComponent<Camera>();
        SceneObject ahead = Primitives.Create(PrimitiveType.Cube, "Ahead");
        ahead.Transform.Position = new Vec3(0, 0, 10);
        SceneObject behind = Primitives.Create(PrimitiveType.Cube, "Behind");
        behind.Transform.Position = new Vec3(0, 0, -10);
        // Bounds never computed: drawn rather than guessed away.
        var unknown = new SceneObject("Unknown");
        unknown.Transform.Position = new Vec3(0, 0, -10);
        unknown.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = new[] { Vec3.Zero, Vec3.Right, Vec3.Up }, Triangles = new[] { 0, 1, 2 } };
        unknown.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Standard);

        host.RunFrames(1);
        Assert.Equal(new[] { "Ahead", "Unknown" }, device.DrawnRenderers.Select(r => r.SceneObject.Name));
        // Only "Behind" counts as culled; "Unknown" stands at the same place but has no bounds to
        // test.
        Assert.Equal(1, host.Graphics.CulledLastFrame);

        eye.Transform.Rotation = Quat.Euler(0, 180, 0);
        host.RunFrames(1);
        // The list holds the latest frame alone, so "Ahead" is gone after the half turn instead of
        // lingering from the first frame.
        Assert.Equal(new[] { "Behind", "Unknown" }, device.DrawnRenderers.Select(r => r.SceneObject.Name));
    }

    [Fact]
    public void RenderersWhollyBeyondTheDrawDistanceAreLeftOutAndComeBackWhenNear()
    {
        using var host = TestHost.Create();
        var device = (RecordingRenderDevice)host.Devices.Renderer;
        var eye = new SceneObject("Camera");
        eye.AddComponent<Camera>();
        host.Graphics.Settings.DrawDistance = 50f;
        SceneObject near = Primitives.Create(PrimitiveType.Cube, "Near");
        near.Transform.Position = new Vec3(0, 0, 49.8f); // its near face at 49.3
        // A long box whose centre lies beyond the distance but whose near end does not.
        SceneObject longBox = Primitives.Create(PrimitiveType.Cube, "Long");
        longBox.Transform.Position = new Vec3(3, 0, 70);
        // Stretched to 42 along z, the box runs from 49 to 91. Measuring to the centre at 70 would
        // drop it, measuring to the nearest point keeps it.
        longBox.Transform.LocalScale = new Vec3(1, 1, 42);
        SceneObject far = Primitives.Create(PrimitiveType.Cube, "Far");
        // The near face is at 50.5, just past the limit of 50.
        far.Transform.Position = new Vec3(0, 0, 51f);
        far.Transform.SetParent(new SceneObject("Holder").Transform);

        host.RunFrames(1);
        Assert.Equal(new[] { "Near", "Long" }, device.DrawnRenderers.Select(r => r.SceneObject.Name));
        Assert.Equal(1, host.Graphics.CulledLastFrame);

        // Moving the parent moves the cached world box with it.
        far.Transform.Parent!.Position = new Vec3(0, 0, -2f);
        // The holder's shift of -2 brings the near face from 50.5 to 48.5. A world box still
        // cached from the first frame would keep "Far" culled.
        host.RunFrames(1);
        Assert.Equal(new[] { "Near", "Long", "Far" }, device.DrawnRenderers.Select(r => r.SceneObject.Name));
    }

    [Theory]
    [InlineData(float.PositiveInfinity, 30f, 29f, true)] // its own distance is the nearer: reaches 30 m
    [InlineData(float.PositiveInfinity, 30f, 31f, false)]
    [InlineData(20f, 30f, 21f, false)] // the scene's is the nearer
    [InlineData(20f, float.PositiveInfinity, 19f, true)]
    public void ARendererIsDrawnOnlyWithinTheNearerOfItsOwnAndTheScenesDrawDistance(float scene, float own, float nearFace, bool drawn)
    {
        using var host = TestHost.Create();
        var device = (RecordingRenderDevice)host.Devices.Renderer;
        new SceneObject("Camera").AddComponent<Camera>();
        host.Graphics.Settings.DrawDistance = scene;
        SceneObject detail = Primitives.Create(PrimitiveType.Cube, "Detail");
        // The cube's centre lies half a unit behind its near face, so the distance under test is
        // exactly nearFace.
        detail.Transform.Position = new Vec3(0, 0, nearFace + 0.5f);
        detail.GetComponent<MeshRenderer>()!.DrawDistance = own;

        host.RunFrames(1);
        Assert.Equal(drawn, device.DrawnRenderers.Any(r => r.SceneObject.Name == "Detail"));
    }

    [Fact]
    public void ACoarseStandInAndItsDetailedRendererAreDrawnOneAtATimeAtEveryDistance()
    {
        using var host = TestHost.Create();
        var device = (RecordingRenderDevice)host.Devices.Renderer;
        var eye = new SceneObject("Camera");
        eye.AddComponent<Camera>();
        SceneObject detailed = Primitives.Create(PrimitiveType.Cube, "Detailed");
        detailed.GetComponent<MeshRenderer>()!.DrawDistance = 30f;
        SceneObject coarse = Primitives.Create(PrimitiveType.Cube, "Coarse");
        coarse.GetComponent<MeshRenderer>()!.MinDrawDistance = 30f;

        // The values crowd around 30 to catch a gap or an overlap at the switch. At exactly 30 the
        // detailed renderer is still drawn and the coarse one is not, so the upper limit includes
        // its own value and the lower limit excludes it.
        foreach (float nearFace in new[] { 1f, 29.99f, 30f, 30.01f, 31f, 80f })
        {
            detailed.Transform.Position = coarse.Transform.Position = new Vec3(0, 0, nearFace + 0.5f);
            host.RunFrames(1);
            string[] drawn = device.DrawnRenderers.Select(r => r.SceneObject.Name).ToArray();
            // Comparing the whole array fails both when neither is drawn and when both are.
            Assert.Equal(new[] { nearFace <= 30f ? "Detailed" : "Coarse" }, drawn);
        }
    }

    [Fact]
    public void ABuiltSceneHasEveryRendererPreparedBeforeItsFirstFrameInViewOrNot()
    {
        using var host = TestHost.Create();
        var device = (RecordingRenderDevice)host.Devices.Renderer;
        // The build callback runs on loading, so the camera and cubes belong to the scene's own
        // construction.
        host.Scenes.AddToBuildList(new SceneDefinition("Field", _ =>
        {
            new SceneObject("Camera").AddComponent<Camera>();
            Primitives.Create(PrimitiveType.Cube, "Ahead").Transform.Position = new Vec3(0, 0, 10);
            Primitives.Create(PrimitiveType.Cube, "Behind").Transform.Position = new Vec3(0, 0, -10);
        }));

        host.Scenes.LoadImmediately("Field");
        Assert.Equal(new[] { "Ahead", "Behind" }, device.PreparedRenderers.Select(r => r.SceneObject.Name));
        // No frame has run yet, so preparation must come from the load itself and must not count
        // as drawing.
        Assert.Empty(device.DrawnRenderers);
    }
}
