using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>
/// Bakes many placed copies of meshes into one static mesh with per-vertex colours, so that scenery made
/// of hundreds of shapes draws in a few calls. Each copy is placed by position, rotation and scale (scale
/// first, then rotation, then position, like a transform); normals follow the shape under non-uniform
/// scale. A mesh holds at most 65,535 vertices: <see cref="Build"/> cuts the copies into as many meshes
/// as they need. Building allocates; the built meshes are plain meshes.
/// </summary>
public sealed class MeshBuilder
{
    private const int MaxVertices = 65535;

    private readonly List<Vec3> _vertices = new();
    private readonly List<Vec3> _normals = new();
    private readonly List<Color4> _colors = new();
    private readonly List<Vec2> _uvs = new();
    private readonly List<int> _triangles = new();
    private readonly List<Mesh> _built = new();
    private readonly string _name;

    public MeshBuilder(string name = "Batch") => _name = name;

    /// <summary>Vertices added since the last cut (what the mesh under construction holds).</summary>
    public int PendingVertexCount => _vertices.Count;

    /// <summary>Adds one copy of source placed at position, turned by rotation and sized by scale, tinted by color.</summary>
    public void Add(Mesh source, Vec3 position, Quat rotation, Vec3 scale, Color4 color)
    {
        ArgumentNullException.ThrowIfNull(source);
        Vec3[] v = source.Vertices;
        if (v.Length > MaxVertices)
            throw new ArgumentException("The source mesh is larger than one mesh may be.", nameof(source));
        if (_vertices.Count + v.Length > MaxVertices)
            Cut();

        Vec3[] n = source.Normals;
        Vec2[] uv = source.UVs;
        Color4[] c = source.Colors;
        int start = _vertices.Count;
        var inverse = new Vec3(SafeInverse(scale.x), SafeInverse(scale.y), SafeInverse(scale.z));
        for (int i = 0; i < v.Length; i++)
        {
            _vertices.Add(position + rotation * Vec3.Scale(v[i], scale));
            Vec3 normal = i < n.Length ? rotation * Vec3.Scale(n[i], inverse) : Vec3.Up;
            _normals.Add(normal.Normalized);
            _uvs.Add(i < uv.Length ? uv[i] : default);
            _colors.Add(i < c.Length ? c[i] * color : color);
        }

        // A mirroring scale turns the faces inside out: keep them wound as seen from outside.
        bool mirrored = scale.x * scale.y * scale.z < 0f;
        int[] t = source.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            _triangles.Add(start + t[i]);
            _triangles.Add(start + (mirrored ? t[i + 2] : t[i + 1]));
            _triangles.Add(start + (mirrored ? t[i + 1] : t[i + 2]));
        }
    }

    /// <summary>The meshes of everything added (one per 65,535 vertices); the builder is empty afterwards.</summary>
    public IReadOnlyList<Mesh> Build()
    {
        Cut();
        Mesh[] result = _built.ToArray();
        _built.Clear();
        return result;
    }

    private void Cut()
    {
        if (_vertices.Count == 0)
            return;
        var mesh = new Mesh(_built.Count == 0 ? _name : _name + " " + (_built.Count + 1))
        {
            Vertices = _vertices.ToArray(),
            Triangles = _triangles.ToArray(),
            Normals = _normals.ToArray(),
            Colors = _colors.ToArray(),
            UVs = _uvs.ToArray(),
        };
        mesh.RecalculateBounds();
        _built.Add(mesh);
        _vertices.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _triangles.Clear();
    }

    private static float SafeInverse(float s) => MathF.Abs(s) > 1e-12f ? 1f / s : 0f;
}
