using System.Numerics;
using System.Runtime.InteropServices;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

public sealed partial class Mesh
{
    // The mesh's own normals buffer, kept across Clear so that a rebuilt mesh recomputes normals
    // without allocating (never an array a caller handed in).
    private Vec3[] _ownNormals = Array.Empty<Vec3>();

    // The serial _ownNormals were computed at (-1: none, or handed-in normals since) and a copy of the
    // positions they were computed from. While the topology holds, RecalculateNormals redoes only the
    // vertices around positions that moved since (a dig moves a few dozen of a chunk's thousand). The
    // vertex-to-triangle lists are built once per topology.
    private int _normalsSerial = -1;
    private Vec3[] _normalsFrom = Array.Empty<Vec3>();
    private int _adjacencySerial = -1;
    private MeshAdjacency? _adjacency;

    // The vertices a partial redo recomputes, stamped so that each is listed once; one set per thread
    // for all meshes, since a redo runs to its end before the next one starts.
    [ThreadStatic]
    private static int[]? _redo;
    [ThreadStatic]
    private static int[]? _redoStamp;
    [ThreadStatic]
    private static int _stamp;

    /// <summary>
    /// Smooth normals: each vertex the normalised sum of its triangles' area-weighted face normals (up
    /// where the sum vanishes). With an unchanged topology only vertices next to moved positions are
    /// redone, with the same result as a full pass.
    /// </summary>
    public void RecalculateNormals()
    {
        int n = _vertices.Length;
        if (_normalsSerial >= 0 && _ownNormals.Length == n && _normalsFrom.Length == n)
        {
            MeshChanges since = GetChangesSince(_normalsSerial, MeshChanges.Positions | MeshChanges.Triangles, out int scanFirst, out int scanCount);
            if ((since & MeshChanges.Triangles) == 0 && TryRedoMovedNormals(scanFirst, scanFirst + scanCount, out int redoFirst, out int redoEnd))
            {
                _normals = _ownNormals;
                if (redoFirst < redoEnd)
                    Append(MeshChanges.Normals, redoFirst, redoEnd);
                _normalsSerial = Serial;
                return;
            }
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
        Touch(MeshChanges.Normals);
        _normalsSerial = Serial;
        // A dynamic mesh will be edited: build what the partial redo needs now, not at the first edit.
        if (IsDynamic)
            BuildAdjacency();
    }

    private static Vector3 Direction(Vector3 sum)
    {
        float sqr = sum.LengthSquared();
        return sqr > 1e-20f ? sum / MathF.Sqrt(sqr) : Vector3.UnitY;
    }

    // Redoes the normals of every vertex that shares a triangle with a position moved among
    // [scanFirst, scanEnd), summing its triangles in list order exactly as the full pass does. False
    // (nothing written) when so much moved that the full pass is cheaper.
    private bool TryRedoMovedNormals(int scanFirst, int scanEnd, out int redoFirst, out int redoEnd)
    {
        Vec3[] vertices = _vertices;
        Vec3[] from = _normalsFrom;
        int n = vertices.Length;
        redoFirst = int.MaxValue;
        redoEnd = 0;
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
        bool current = _adjacency is not null && _adjacency.VertexCount == _vertices.Length
                       && GetChangesSince(_adjacencySerial, MeshChanges.Triangles, out _, out _) == MeshChanges.None;
        // Caught up either way, so the next look walks only the edits after this one.
        _adjacencySerial = Serial;
        if (current)
            return;
        int[] tris = _triangles;
        _adjacency = MeshAdjacency.Get(_vertices.Length, tris.AsSpan(0, tris.Length - tris.Length % 3));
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
}
