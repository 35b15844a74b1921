using System.Runtime.InteropServices;

namespace MoleManor.Engine.Physics;

/// <summary>
/// The connectivity of a kept triangle list: three vertex indices per triangle, each triangle's index in
/// the mesh's list, the neighbour across each edge and each vertex's triangles. It depends on the indices
/// alone, so every store built from an equal list over the same vertex count shares one (the chunks of a
/// terrain grid: one copy for all of them). Never written after it is made.
/// </summary>
internal sealed class TriangleTopology
{
    // Topologies in use, by a hash of their lists; a topology no store holds any more is let go.
    private static readonly Dictionary<int, List<WeakReference<TriangleTopology>>> Shared = new();

    private TriangleTopology(int vertexCount, int[] indices, int[] source)
    {
        VertexCount = vertexCount;
        Indices = indices;
        SourceTriangle = source;
        Neighbors = new int[indices.Length];
        BuildVertexTriangles(out VertexTriangleStart, out VertexTriangles);
        FindNeighbors();
    }

    public readonly int VertexCount;

    /// <summary>Three vertex indices per kept triangle.</summary>
    public readonly int[] Indices;

    /// <summary>The index in the mesh's triangle list (divided by three) of each kept triangle.</summary>
    public readonly int[] SourceTriangle;

    /// <summary>Per triangle, the triangle across edge a-b, b-c and c-a; -1 on an open edge.</summary>
    public readonly int[] Neighbors;

    /// <summary>Vertex i's triangles are VertexTriangles[VertexTriangleStart[i] .. VertexTriangleStart[i + 1]).</summary>
    public readonly int[] VertexTriangleStart;

    public readonly int[] VertexTriangles;

    /// <summary>The topology of these lists: one already in use when an equal one exists, else a new one.</summary>
    public static TriangleTopology Get(int vertexCount, ReadOnlySpan<int> indices, ReadOnlySpan<int> source)
    {
        var hash = new HashCode();
        hash.Add(vertexCount);
        hash.AddBytes(MemoryMarshal.AsBytes(indices));
        hash.AddBytes(MemoryMarshal.AsBytes(source));
        int key = hash.ToHashCode();
        lock (Shared)
        {
            if (!Shared.TryGetValue(key, out List<WeakReference<TriangleTopology>>? list))
                Shared[key] = list = new List<WeakReference<TriangleTopology>>(1);
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (!list[i].TryGetTarget(out TriangleTopology? known))
                {
                    list.RemoveAt(i);
                    continue;
                }
                if (known.VertexCount == vertexCount && indices.SequenceEqual(known.Indices) && source.SequenceEqual(known.SourceTriangle))
                    return known;
            }
            var made = new TriangleTopology(vertexCount, indices.ToArray(), source.ToArray());
            list.Add(new WeakReference<TriangleTopology>(made));
            return made;
        }
    }

    // The neighbour across an edge is the one other triangle that uses both of its vertices (searched
    // among the first vertex's few triangles); an edge shared by three or more stays open.
    private void FindNeighbors()
    {
        for (int slot = 0; slot < Indices.Length; slot++)
        {
            int t = slot / 3;
            int a = Indices[slot], b = Indices[t * 3 + (slot + 1) % 3];
            int found = -1, matches = 0;
            for (int k = VertexTriangleStart[a], end = VertexTriangleStart[a + 1]; k < end; k++)
            {
                int u = VertexTriangles[k];
                if (u == t || (Indices[3 * u] != b && Indices[3 * u + 1] != b && Indices[3 * u + 2] != b))
                    continue;
                if (u != found)
                    matches++;
                found = u;
            }
            Neighbors[slot] = matches == 1 ? found : -1;
        }
    }

    private void BuildVertexTriangles(out int[] start, out int[] list)
    {
        start = new int[VertexCount + 1];
        for (int slot = 0; slot < Indices.Length; slot++)
            start[Indices[slot] + 1]++;
        for (int i = 0; i < VertexCount; i++)
            start[i + 1] += start[i];
        list = new int[Indices.Length];
        int[] fill = new int[VertexCount];
        for (int slot = 0; slot < Indices.Length; slot++)
        {
            int v = Indices[slot];
            list[start[v] + fill[v]++] = slot / 3;
        }
    }
}
