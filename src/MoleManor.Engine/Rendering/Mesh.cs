using System.Numerics;
using System.Runtime.InteropServices;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>Which parts of a mesh changed since the renderer last uploaded it.</summary>
[Flags]
public enum MeshChanges
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Colors = 4,
    Triangles = 8,
    UVs = 16,
    All = Positions | Normals | Colors | Triangles | UVs,
}

/// <summary>
/// Triangle mesh in local space: positions, triangle indices (clockwise seen from the front face, as
/// the grid order with +y normals), optional normals, vertex colours and UVs, and bounds. A dynamic mesh
/// re-uploads only the parts that changed. At most 65,535 vertices (16-bit GPU indices).
/// </summary>
public sealed class Mesh
{
    private Vec3[] _vertices = Array.Empty<Vec3>();
    private int[] _triangles = Array.Empty<int>();
    private Vec3[] _normals = Array.Empty<Vec3>();
    private Color4[] _colors = Array.Empty<Color4>();
    private Vec2[] _uvs = Array.Empty<Vec2>();
    private MeshChanges _pending = MeshChanges.All;
    private int _topologyVersion;

    // The topology consumers last saw (vertex count and triangle list); see ResolveTopology.
    private int _seenVertexCount;
    private int[] _seenTriangles = Array.Empty<int>();

    // The mesh's own normals buffer, kept across Clear so that a rebuilt mesh recomputes normals
    // without allocating (never an array a caller handed in).
    private Vec3[] _ownNormals = Array.Empty<Vec3>();

    // What _ownNormals were computed from: the topology and a copy of the positions. While the topology
    // holds, RecalculateNormals redoes only the vertices around positions that moved since (a dig moves a
    // few dozen of a chunk's thousand). The vertex-to-triangle lists are built once per topology.
    private int _normalsTopology = -1;
    private Vec3[] _normalsFrom = Array.Empty<Vec3>();
    private int _adjacencyTopology = -1;
    private MeshAdjacency? _adjacency;

    // The vertices a partial redo recomputes, stamped so that each is listed once; one set per thread
    // for all meshes, since a redo runs to its end before the next one starts.
    [ThreadStatic]
    private static int[]? _redo;
    [ThreadStatic]
    private static int[]? _redoStamp;
    [ThreadStatic]
    private static int _stamp;
    private int _normalsSerial;

    // Position edits: a serial bumped by each, the vertices the latest one may have moved, and the
    // vertices whose attributes changed since the renderer's last upload (empty when first >= end).
    private int _positionSerial;
    private int _editFirst;
    private int _editEnd = int.MaxValue;
    private int _pendingFirst;
    private int _pendingEnd = int.MaxValue;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Rewritten often: the backend keeps its buffers and updates them in place.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Parts not yet uploaded; the backend clears them after an upload.</summary>
    public MeshChanges PendingChanges
    {
        get
        {
            ResolveTopology();
            return _pending;
        }
        set
        {
            ResolveTopology();
            _pending = value;
            if ((value & VertexParts) == 0)
            {
                _pendingFirst = int.MaxValue;
                _pendingEnd = 0;
            }
        }
    }

    private const MeshChanges VertexParts = MeshChanges.Positions | MeshChanges.Normals | MeshChanges.Colors | MeshChanges.UVs;

    /// <summary>
    /// The vertices whose positions, normals, colours or UVs changed since the renderer last took the
    /// pending changes (all of them after a whole-array change). A backend uploads just this range.
    /// </summary>
    public void GetPendingVertexRange(out int first, out int count)
    {
        first = Math.Clamp(_pendingFirst, 0, _vertices.Length);
        count = Math.Clamp(_pendingEnd, first, _vertices.Length) - first;
    }

    /// <summary>Bumped by every change of positions; see <see cref="GetLastPositionEdit"/>.</summary>
    public int PositionSerial => _positionSerial;

    /// <summary>
    /// The vertex range [first, end) that the latest position change may have moved: a consumer that saw
    /// serial <see cref="PositionSerial"/> - 1 compares only these; one further behind compares all.
    /// </summary>
    public void GetLastPositionEdit(out int first, out int end)
    {
        first = Math.Clamp(_editFirst, 0, _vertices.Length);
        end = Math.Clamp(_editEnd, first, _vertices.Length);
    }

    /// <summary>Bumped on every change; colliders and backends compare it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped when the vertex count or the triangle list changes (a new topology). Clearing the mesh and
    /// setting the same count and an equal triangle list again is no change: a rebuilt dynamic mesh keeps
    /// its index buffer and collision topology.
    /// </summary>
    public int TopologyVersion
    {
        get
        {
            ResolveTopology();
            return _topologyVersion;
        }
    }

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
        set
        {
            _triangles = value ?? Array.Empty<int>();
            Version++;
        }
    }

    public Vec3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? Array.Empty<Vec3>();
            _normalsTopology = -1;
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
    /// Records a change made by writing into the arrays directly, limited to the vertices
    /// [firstVertex, firstVertex + vertexCount) (a dig's rows): normals, colliders and the GPU upload
    /// then look at those only. Triangle changes are always whole.
    /// </summary>
    public void MarkChanged(MeshChanges changes, int firstVertex, int vertexCount)
    {
        int first = Math.Clamp(firstVertex, 0, _vertices.Length);
        int end = Math.Clamp(firstVertex + Math.Max(vertexCount, 0), first, _vertices.Length);
        if ((changes & MeshChanges.Triangles) != 0)
        {
            MarkChanged(changes);
            return;
        }
        _pending |= changes;
        Version++;
        if ((changes & VertexParts) != 0)
            Widen(first, end);
        if ((changes & MeshChanges.Positions) != 0)
        {
            _positionSerial++;
            _editFirst = first;
            _editEnd = end;
        }
    }

    private void Widen(int first, int end)
    {
        if (first >= end)
            return;
        _pendingFirst = Math.Min(_pendingFirst, first);
        _pendingEnd = Math.Max(_pendingEnd, end);
    }

    /// <summary>Records a change made by writing into the arrays directly.</summary>
    public void MarkChanged(MeshChanges changes)
    {
        if ((changes & MeshChanges.Triangles) != 0)
        {
            ResolveTopology();
            _topologyVersion++;
        }
        Touch(changes);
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

    /// <summary>
    /// Smooth normals: each vertex the normalised sum of its triangles' area-weighted face normals (up
    /// where the sum vanishes). With an unchanged topology only vertices next to moved positions are
    /// redone, with the same result as a full pass.
    /// </summary>
    public void RecalculateNormals()
    {
        int n = _vertices.Length;
        int topology = TopologyVersion;
        if (_normalsTopology == topology && _ownNormals.Length == n && _normalsFrom.Length == n && TryRedoMovedNormals(out int redoFirst, out int redoEnd))
        {
            _normals = _ownNormals;
            _normalsSerial = _positionSerial;
            _pending |= MeshChanges.Normals;
            Version++;
            Widen(redoFirst, redoEnd);
            return;
        }

        if (_ownNormals.Length != n)
            _ownNormals = new Vec3[n];
        else
            Array.Clear(_ownNormals);
        _normals = _ownNormals;

        // Vec3 is three packed floats; the Vector3 view lets the JIT use SIMD for the cross products.
        ReadOnlySpan<Vector3> v = MemoryMarshal.Cast<Vec3, Vector3>(_vertices.AsSpan());
        Span<Vector3> sums = MemoryMarshal.Cast<Vec3, Vector3>(_normals.AsSpan());
        ReadOnlySpan<int> t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            Vector3 va = v[a];
            Vector3 face = Vector3.Cross(v[b] - va, v[c] - va);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }
        for (int i = 0; i < sums.Length; i++)
            sums[i] = Direction(sums[i]);

        if (_normalsFrom.Length != n)
            _normalsFrom = new Vec3[n];
        _vertices.CopyTo(_normalsFrom, 0);
        _normalsTopology = topology;
        _normalsSerial = _positionSerial;
        // A dynamic mesh will be edited: build what the partial redo needs now, not at the first edit.
        if (IsDynamic)
            BuildAdjacency();
        Touch(MeshChanges.Normals);
    }

    private static Vector3 Direction(Vector3 sum)
    {
        float sqr = sum.LengthSquared();
        return sqr > 1e-20f ? sum / MathF.Sqrt(sqr) : Vector3.UnitY;
    }

    // Redoes the normals of every vertex that shares a triangle with a moved position, summing its
    // triangles in list order exactly as the full pass does. False (nothing written) when so much moved
    // that the full pass is cheaper.
    private bool TryRedoMovedNormals(out int redoFirst, out int redoEnd)
    {
        Vec3[] vertices = _vertices;
        Vec3[] from = _normalsFrom;
        int n = vertices.Length;
        redoFirst = int.MaxValue;
        redoEnd = 0;
        // Only the latest edit's range can differ when the normals saw the edit before it.
        int scanFirst = 0, scanEnd = n;
        if (_positionSerial == _normalsSerial + 1)
            GetLastPositionEdit(out scanFirst, out scanEnd);
        int moved = 0;
        for (int i = scanFirst; i < scanEnd; i++)
        {
            if (vertices[i] != from[i])
                moved++;
        }
        if (moved == 0)
            return true;
        if (moved > n / 8)
            return false;

        BuildAdjacency();
        EnsureRedoScratch(n);
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_redoStamp!);
            _stamp = 1;
        }
        int stamp = _stamp;
        int[] start = _adjacency!.Start, adjacency = _adjacency.Triangles, tris = _triangles, redo = _redo!, redoStamp = _redoStamp!;
        int count = 0;
        for (int i = scanFirst; i < scanEnd; i++)
        {
            if (vertices[i] == from[i])
                continue;
            from[i] = vertices[i];
            for (int k = start[i]; k < start[i + 1]; k++)
            {
                int t = adjacency[k];
                for (int corner = t; corner < t + 3; corner++)
                {
                    int vertex = tris[corner];
                    if (redoStamp[vertex] == stamp)
                        continue;
                    redoStamp[vertex] = stamp;
                    redo[count++] = vertex;
                }
            }
        }

        ReadOnlySpan<Vector3> v = MemoryMarshal.Cast<Vec3, Vector3>(vertices.AsSpan());
        Span<Vector3> normals = MemoryMarshal.Cast<Vec3, Vector3>(_ownNormals.AsSpan());
        for (int r = 0; r < count; r++)
        {
            int vertex = redo[r];
            Vector3 sum = Vector3.Zero;
            for (int k = start[vertex]; k < start[vertex + 1]; k++)
            {
                int t = adjacency[k];
                Vector3 va = v[tris[t]];
                sum += Vector3.Cross(v[tris[t + 1]] - va, v[tris[t + 2]] - va);
            }
            normals[vertex] = Direction(sum);
            redoFirst = Math.Min(redoFirst, vertex);
            redoEnd = Math.Max(redoEnd, vertex + 1);
        }
        return true;
    }

    // For each vertex, the first index of each triangle that uses it, in triangle order (shared by
    // meshes with an equal list).
    private void BuildAdjacency()
    {
        int topology = TopologyVersion;
        if (_adjacencyTopology == topology)
            return;
        int[] tris = _triangles;
        _adjacency = MeshAdjacency.Get(_vertices.Length, tris.AsSpan(0, tris.Length - tris.Length % 3));
        _adjacencyTopology = topology;
        EnsureRedoScratch(_vertices.Length);
    }

    private static void EnsureRedoScratch(int vertexCount)
    {
        if (_redo is not null && _redo.Length >= vertexCount)
            return;
        _redo = new int[vertexCount];
        _redoStamp = new int[vertexCount];
        _stamp = 0;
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

    private void Touch(MeshChanges changes)
    {
        _pending |= changes;
        Version++;
        if ((changes & VertexParts) != 0)
        {
            _pendingFirst = 0;
            _pendingEnd = int.MaxValue;
        }
        if ((changes & MeshChanges.Positions) != 0)
        {
            _positionSerial++;
            _editFirst = 0;
            _editEnd = int.MaxValue;
        }
    }

    // A new topology is one whose vertex count or triangle list differs from what consumers last saw.
    // Judged lazily, so a Clear and refill in between two reads is compared as a whole; an array other
    // than the one seen is compared by content (once, then it becomes the one seen).
    private void ResolveTopology()
    {
        if (_vertices.Length == _seenVertexCount && ReferenceEquals(_triangles, _seenTriangles))
            return;
        bool same = _vertices.Length == _seenVertexCount && _triangles.AsSpan().SequenceEqual(_seenTriangles);
        _seenVertexCount = _vertices.Length;
        _seenTriangles = _triangles;
        if (same)
            return;
        _topologyVersion++;
        _pending |= MeshChanges.Triangles;
    }
}
