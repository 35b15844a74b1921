using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>Keeps the enabled renderers and cameras and hands them to the device each frame.</summary>
public sealed class RenderSystem
{
    private readonly EngineHost _host;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _visible = new();

    internal RenderSystem(EngineHost host)
    {
        _host = host;
        Overlay = new Overlay(this);
    }

    public IRenderDevice Device => _host.Devices.Renderer;
    public RenderSettings Settings { get; } = new();
    public Overlay Overlay { get; }

    /// <summary>The sun's shadow map's area and casters, kept up to date while Settings.Shadows is on.</summary>
    public ShadowArea Shadows { get; } = new();
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Renderers left out of the last frame because their bounds lay outside the camera's view.</summary>
    public int CulledLastFrame { get; private set; }

    /// <summary>The enabled camera with the highest depth (the first added wins a tie).</summary>
    public Camera? RenderingCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (best is null || _cameras[i].Depth > best.Depth)
                    best = _cameras[i];
            }
            return best;
        }
    }

    /// <summary>The enabled camera tagged "MainCamera", else the rendering camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].SceneObject.Tag == "MainCamera")
                    return _cameras[i];
            }
            return RenderingCamera;
        }
    }

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>Hands every renderer to the device to make its GPU copies now (after a scene is built).</summary>
    internal void PrepareAll() => Device.Prepare(_renderers);

    internal void BeginFrame() => Device.BeginFrame();

    internal void RenderCameras()
    {
        Camera? camera = RenderingCamera;
        if (camera is null)
            return;
        _visible.Clear();
        Frustum frustum = Frustum.FromCamera(camera);
        Vec3 eye = camera.Transform.Position;
        float sceneReach = Settings.DrawDistance;
        int culled = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer r = _renderers[i];
            Mesh? mesh = r.Mesh;
            if (mesh is null || r.SharedMaterial is null || (camera.CullingMask & (1 << r.SceneObject.Layer)) == 0)
                continue;
            // A mesh whose bounds were never computed has a zero box: draw it rather than guess.
            if (mesh.Bounds.size != Vec3.Zero)
            {
                Bounds box = r.WorldBounds;
                if (!r.IsWithinDrawDistance(box.SqrDistance(eye), sceneReach) || !frustum.Intersects(box))
                {
                    culled++;
                    continue;
                }
            }
            _visible.Add(r);
        }
        CulledLastFrame = culled;
        if (Settings.Shadows)
        {
            if (Shadows.Update(camera, _renderers, Settings, Device))
                Device.DrawShadowMap(Shadows);
        }
        else if (Shadows.IsValid)
        {
            Shadows.Invalidate();
        }
        Device.DrawScene(camera, _visible, Settings, _host.Time.Elapsed);
    }

    internal void EndFrame() => Device.EndFrame();
}
