using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh with a material. <see cref="SharedMaterial"/> is the
/// shared asset; reading <see cref="Material"/> gives this renderer its own copy on first use.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _instance;
    private MeshFilter? _filter;

    public Material? SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material instance (created from the shared one on first read).</summary>
    public Material? Material
    {
        get
        {
            if (_instance is null && _shared is not null)
                _instance = new Material(_shared);
            return _instance ?? _shared;
        }
        set
        {
            _instance = value;
        }
    }

    /// <summary>Overrides applied over the material for this renderer only; none by default.</summary>
    public MaterialPropertyBlock? PropertyBlock { get; private set; }

    public void SetPropertyBlock(MaterialPropertyBlock? block) => PropertyBlock = block;

    /// <summary>
    /// Drawn only while its bounds come within this distance of the camera (fine detail that would be
    /// smaller than a pixel further away); the scene's <see cref="RenderSettings.DrawDistance"/> applies too.
    /// </summary>
    public float DrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Drawn only while its bounds stay further than this from the camera: a coarse stand-in for a
    /// detailed renderer whose <see cref="DrawDistance"/> is the same figure. With equal world bounds the
    /// two are never drawn together and never both left out.
    /// </summary>
    public float MinDrawDistance { get; set; }

    /// <summary>
    /// Whether a renderer whose bounds lie sqrDistance (squared) from the eye is drawn, by its own draw
    /// distances and at most limit (the scene's). Judged on squared distances alike for a renderer and its
    /// stand-in, so exactly one of a pair passes.
    /// </summary>
    public bool IsWithinDrawDistance(float sqrDistance, float limit = float.PositiveInfinity)
    {
        float reach = MathF.Min(limit, DrawDistance);
        float from = MinDrawDistance;
        return !(float.IsFinite(reach) && reach >= 0f && sqrDistance > reach * reach) && !(from > 0f && sqrDistance <= from * from);
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Drawn by cameras; the culling mask of a camera tests the object's layer.</summary>
    public bool Visible => IsActiveAndEnabled && Mesh is not null && SharedMaterial is not null;

    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || !_filter.IsAlive)
                _filter = SceneObject.GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    // WorldBounds as last computed, with what it was computed from.
    private Bounds _worldBounds;
    private Bounds _boundsFrom;
    private Mesh? _boundsMesh;
    private int _boundsStamp = -1;

    /// <summary>
    /// World-space box around the mesh (the mesh bounds' corners transformed). Cached until the object
    /// (or an ancestor) moves or the mesh's bounds change: culling a still scene walks no parents.
    /// </summary>
    public Bounds WorldBounds
    {
        get
        {
            Mesh? mesh = Mesh;
            if (mesh is null)
                return new Bounds(Transform.Position, Vec3.Zero);
            Bounds b = mesh.Bounds;
            int stamp = Transform.WorldStamp;
            if (stamp == _boundsStamp && ReferenceEquals(mesh, _boundsMesh) && b == _boundsFrom)
                return _worldBounds;
            Vec3 e = b.extents;
            Vec3 min = new(float.MaxValue, float.MaxValue, float.MaxValue);
            Vec3 max = new(float.MinValue, float.MinValue, float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                Vec3 corner = b.center + new Vec3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, (i & 4) == 0 ? -e.z : e.z);
                Vec3 w = Transform.TransformPoint(corner);
                min = Vec3.Min(min, w);
                max = Vec3.Max(max, w);
            }
            _worldBounds = Bounds.FromMinMax(min, max);
            _boundsFrom = b;
            _boundsMesh = mesh;
            _boundsStamp = stamp;
            return _worldBounds;
        }
    }

    protected override void OnEnable() => SceneObject.Host.Graphics.Add(this);
    protected override void OnDisable() => SceneObject.Host.Graphics.Remove(this);
}
