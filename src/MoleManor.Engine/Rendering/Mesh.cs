using System.Numerics;
using System.Runtime.InteropServices;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>
/// Triangle mesh in local space: positions, triangle indices (clockwise seen from the front face, as
/// the grid order with +y normals), optional normals, vertex colours and UVs, and bounds. Every change
/// goes into the mesh's change log (<see cref="Serial"/>), from which each consumer (the GPU copy, a
/// collider) takes just what changed since it last looked. At most 65,535 vertices (16-bit GPU indices).
/// </summary>
public sealed partial class Mesh
{
    private Vec3[] _vertices = Array.Empty<Vec3>();
    private int[] _triangles = Array.Empty<int>();
    private Vec3[] _normals = Array.Empty<Vec3>();
    private Color4[] _colors = Array.Empty<Color4>();
    private Vec2[] _uvs = Array.Empty<Vec2>();

    // The topology last judged (vertex count and triangle list); see ResolveTopology.
    private int _seenVertexCount;
    private int[] _seenTriangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Rewritten often: the backend keeps its buffers and updates them in place.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Backend-owned GPU state; the engine never reads it.</summary>
    public object? DeviceData { get; set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    /// <summary>The mesh's own position array. Writing elements directly requires <see cref="MarkChanged"/>.</summary>
    public Vec3[] Vertices
    {
        get => _vertices;
        set => SetVertices(value);
    }

    /// <summary>
    /// Triangle indices. An array equal to the list already held (or held before <see cref="Clear"/>) is no
    /// change; after writing into the held array directly call <see cref="MarkChanged"/> with Triangles.
    /// </summary>
    public int[] Triangles
    {
        get => _triangles;
        set => _triangles = value ?? Array.Empty<int>();
    }

    public Vec3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? Array.Empty<Vec3>();
            _normalsSerial = -1;
            Touch(MeshChanges.Normals);
        }
    }

    /// <summary>Per-vertex colours; empty for none (white).</summary>
    public Color4[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? Array.Empty<Color4>();
            Touch(MeshChanges.Colors);
        }
    }

    public Vec2[] UVs
    {
        get => _uvs;
        set
        {
            _uvs = value ?? Array.Empty<Vec2>();
            Touch(MeshChanges.UVs);
        }
    }

    /// <summary>Replaces the positions. The same array may be passed back after writing into it.</summary>
    public void SetVertices(Vec3[] vertices)
    {
        vertices ??= Array.Empty<Vec3>();
        if (vertices.Length > 65535)
            throw new ArgumentException("A mesh holds at most 65,535 vertices.", nameof(vertices));
        _vertices = vertices;
        Touch(MeshChanges.Positions);
    }

    /// <summary>Copies positions from a span into the mesh's own array (no allocation when the count is unchanged).</summary>
    public void CopyVerticesFrom(ReadOnlySpan<Vec3> source)
    {
        if (source.Length != _vertices.Length)
            _vertices = new Vec3[source.Length];
        source.CopyTo(_vertices);
        Touch(MeshChanges.Positions);
    }

    /// <summary>
    /// Removes all data (as before the first assignment). Only parts that held data count as changed, and
    /// the topology is judged when it is next read, so Clear followed by the same vertex count and triangle
    /// list re-uploads positions and normals only.
    /// </summary>
    public void Clear()
    {
        MeshChanges removed = MeshChanges.Positions | MeshChanges.Normals;
        if (_colors.Length > 0)
            removed |= MeshChanges.Colors;
        if (_uvs.Length > 0)
            removed |= MeshChanges.UVs;
        _vertices = Array.Empty<Vec3>();
        _triangles = Array.Empty<int>();
        _normals = Array.Empty<Vec3>();
        _colors = Array.Empty<Color4>();
        _uvs = Array.Empty<Vec2>();
        Touch(removed);
    }

    public void RecalculateBounds()
    {
        ReadOnlySpan<Vector3> v = MemoryMarshal.Cast<Vec3, Vector3>(_vertices.AsSpan());
        if (v.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        Bounds = Bounds.FromMinMax(Vec3.FromNumerics(min), Vec3.FromNumerics(max));
    }
}
