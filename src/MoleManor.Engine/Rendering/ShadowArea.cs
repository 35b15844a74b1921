using System.Numerics;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>
/// The square the sun's shadow map covers, seen along the sun, and the renderers drawn into it. It is
/// centred on the point of the plane y = 0 under the camera, snapped to a grid of a fifth of
/// <see cref="RenderSettings.ShadowDistance"/> in the sun's view, so a still scene is drawn into the map
/// again only when the camera has moved that far, a caster moved, changed its mesh, came or went, or a
/// setting changed. Light space: x and y across the map from its centre, z the depth from the sun.
/// </summary>
public sealed class ShadowArea
{
    private readonly List<MeshRenderer> _casters = new();
    private readonly List<MeshRenderer> _scratch = new();
    // What each caster was drawn with: its mesh, and its pose and mesh stamps.
    private (Mesh Mesh, int Stamp)[] _stamps = new (Mesh, int)[64];
    private (Mesh Mesh, int Stamp)[] _scratchStamps = new (Mesh, int)[64];
    private Vec3 _sun;
    private float _distance;
    private int _size;
    private object? _device;

    /// <summary>True once the map has been laid out; false again while shadows are off.</summary>
    public bool IsValid { get; private set; }

    /// <summary>The sun's axes in world space: across the map (right, up) and along the light (forward).</summary>
    public Vec3 Right { get; private set; }
    public Vec3 Up { get; private set; }
    public Vec3 Forward { get; private set; }

    /// <summary>The map's centre in light space (along Right and Up, world units).</summary>
    public Vec2 Centre { get; private set; }

    /// <summary>Light-space depth of the map's near plane, and the depth its far plane lies behind it.</summary>
    public float NearDepth { get; private set; }
    public float DepthRange { get; private set; }

    /// <summary>Half the map's width in world units; the camera always has ShadowDistance of it on every side.</summary>
    public float HalfSize { get; private set; }

    /// <summary>How far the camera moves (in light space, along Right or Up) before the map is re-centred.</summary>
    public float Step { get; private set; }

    /// <summary>Width and height of the map in texels.</summary>
    public int Size { get; private set; }

    /// <summary>World units one texel of the map spans.</summary>
    public float TexelSize => Size > 0 ? 2f * HalfSize / Size : 0f;

    /// <summary>The renderers drawn into the map at its last redraw, in the scene's order; valid until the next.</summary>
    public IReadOnlyList<MeshRenderer> Casters => _casters;

    /// <summary>Times the map had to be redrawn (changes, not frames: a still scene keeps it).</summary>
    public int Redraws { get; private set; }

    /// <summary>
    /// World to light space (row vectors, System.Numerics convention): x and y from the map's centre
    /// along Right and Up, z the depth behind the near plane.
    /// </summary>
    public Matrix4x4 WorldToLight => new(
        Right.x, Up.x, Forward.x, 0f,
        Right.y, Up.y, Forward.y, 0f,
        Right.z, Up.z, Forward.z, 0f,
        -Centre.x, -Centre.y, -NearDepth, 1f);

    /// <summary>
    /// Called each frame while shadows are on: lays the area out around the camera and gathers the
    /// casters; true when the map must be drawn again (for the device handed in). Allocates nothing once
    /// the lists have grown to the scene.
    /// </summary>
    public bool Update(Camera camera, IReadOnlyList<MeshRenderer> renderers, RenderSettings settings, object device)
    {
        bool moved = Layout(camera.Transform.Position, settings);
        if (!ReferenceEquals(device, _device))
        {
            _device = device;
            moved = true;
        }
        GatherCasters(camera.CullingMask, renderers);
        bool changed = moved || !SameCasters();
        if (!changed)
            return false;
        _casters.Clear();
        _casters.AddRange(_scratch);
        (_stamps, _scratchStamps) = (_scratchStamps, _stamps);
        Redraws++;
        return true;
    }

    /// <summary>Forgets the layout (shadows turned off): the next Update redraws.</summary>
    public void Invalidate()
    {
        IsValid = false;
        _casters.Clear();
        Array.Clear(_stamps);
    }

    // Re-centres when the settings changed or the camera left the step around the centre; true when it did.
    private bool Layout(Vec3 eye, RenderSettings settings)
    {
        Vec3 sun = settings.SunDirection.Normalized;
        if (sun == Vec3.Zero)
            sun = Vec3.Down;
        float distance = MathF.Max(settings.ShadowDistance, 1f);
        int size = Math.Clamp(settings.ShadowMapSize, 64, 8192);
        bool relaid = !IsValid || sun != _sun || distance != _distance || size != _size;
        if (relaid)
        {
            _sun = sun;
            _distance = distance;
            _size = size;
            Forward = sun;
            Vec3 reference = MathF.Abs(sun.y) > 0.99f ? Vec3.Forward : Vec3.Up;
            Right = Vec3.Cross(reference, sun).Normalized;
            Up = Vec3.Cross(sun, Right);
            // The step is a whole number of texels, so a re-centred map samples the scene on the same grid.
            float texel = 2.5f * distance / size;
            Step = MathF.Max(1f, MathF.Round(distance * 0.2f / texel)) * texel;
            HalfSize = size * texel * 0.5f;
            Size = size;
            DepthRange = 4f * distance;
        }
        var focus = new Vec3(eye.x, 0f, eye.z);
        float u = Vec3.Dot(focus, Right), v = Vec3.Dot(focus, Up);
        if (!relaid && MathF.Abs(u - Centre.x) <= Step && MathF.Abs(v - Centre.y) <= Step)
            return false;
        Centre = new Vec2(MathF.Round(u / Step) * Step, MathF.Round(v / Step) * Step);
        NearDepth = Vec3.Dot(focus, Forward) - DepthRange * 0.5f;
        IsValid = true;
        return true;
    }

    // Into _scratch: enabled casters whose world box reaches into the map's square, and their stamps.
    private void GatherCasters(int cullingMask, IReadOnlyList<MeshRenderer> renderers)
    {
        _scratch.Clear();
        Vec3 r = Right, up = Up;
        Vec3 centre = Centre.x * r + Centre.y * up + (NearDepth + DepthRange * 0.5f) * Forward;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer renderer = renderers[i];
            Mesh? mesh = renderer.Mesh;
            if (!renderer.CastShadows || mesh is null || renderer.SharedMaterial is null || (cullingMask & (1 << renderer.SceneObject.Layer)) == 0)
                continue;
            int stamp = renderer.Transform.WorldStamp * 31 + mesh.Serial;
            if (mesh.Bounds.size != Vec3.Zero)
            {
                Bounds box = renderer.WorldBounds;
                Vec3 e = box.extents;
                float reachU = MathF.Abs(r.x) * e.x + MathF.Abs(r.y) * e.y + MathF.Abs(r.z) * e.z;
                float reachV = MathF.Abs(up.x) * e.x + MathF.Abs(up.y) * e.y + MathF.Abs(up.z) * e.z;
                if (MathF.Abs(Vec3.Dot(box.center, r) - Centre.x) > HalfSize + reachU || MathF.Abs(Vec3.Dot(box.center, up) - Centre.y) > HalfSize + reachV)
                    continue;
                // Detail and its coarse stand-ins as the centre of the map would see them: one of a pair, never both.
                if (!renderer.IsWithinDrawDistance(box.SqrDistance(centre)))
                    continue;
            }
            if (_scratch.Count == _scratchStamps.Length)
                Array.Resize(ref _scratchStamps, _scratchStamps.Length * 2);
            _scratchStamps[_scratch.Count] = (mesh, stamp);
            _scratch.Add(renderer);
        }
    }

    private bool SameCasters()
    {
        if (_scratch.Count != _casters.Count)
            return false;
        for (int i = 0; i < _scratch.Count; i++)
        {
            if (!ReferenceEquals(_scratch[i], _casters[i]) || !ReferenceEquals(_scratchStamps[i].Mesh, _stamps[i].Mesh) || _scratchStamps[i].Stamp != _stamps[i].Stamp)
                return false;
        }
        return true;
    }
}
