using System.Runtime.InteropServices;

namespace MoleManor.Engine.Rendering;

/// <summary>
/// For each vertex of a triangle list, the first index of each triangle that uses it, in triangle order
/// (a triangle naming a vertex twice is listed twice for it). It depends on the list alone, so meshes
/// with equal lists over the same vertex count share one (the chunks of a terrain grid: one copy for all
/// of them). Never written after it is made.
/// </summary>
internal sealed class MeshAdjacency
{
    // Lists in use, by a hash of their triangles; one no mesh holds any more is let go.
    private static readonly Dictionary<int, List<WeakReference<MeshAdjacency>>> Shared = new();

    private readonly int[] _triangles;

    private MeshAdjacency(int vertexCount, int[] triangles)
    {
        VertexCount = vertexCount;
        _triangles = triangles;
        int count = triangles.Length;
        Start = new int[vertexCount + 1];
        for (int i = 0; i < count; i++)
            Start[triangles[i] + 1]++;
        for (int i = 0; i < vertexCount; i++)
            Start[i + 1] += Start[i];
        Triangles = new int[count];
        int[] fill = new int[vertexCount];
        for (int i = 0; i < count; i++)
        {
            int vertex = triangles[i];
            Triangles[Start[vertex] + fill[vertex]++] = i - i % 3;
        }
    }

    public readonly int VertexCount;

    /// <summary>Vertex i's triangles (first index of each) are Triangles[Start[i] .. Start[i + 1]).</summary>
    public readonly int[] Start;

    public readonly int[] Triangles;

    /// <summary>The adjacency of the whole triangles of a list (its first count - count % 3 indices, all below vertexCount).</summary>
    public static MeshAdjacency Get(int vertexCount, ReadOnlySpan<int> triangles)
    {
        var hash = new HashCode();
        hash.Add(vertexCount);
        hash.AddBytes(MemoryMarshal.AsBytes(triangles));
        int key = hash.ToHashCode();
        lock (Shared)
        {
            if (!Shared.TryGetValue(key, out List<WeakReference<MeshAdjacency>>? list))
                Shared[key] = list = new List<WeakReference<MeshAdjacency>>(1);
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (!list[i].TryGetTarget(out MeshAdjacency? known))
                {
                    list.RemoveAt(i);
                    continue;
                }
                if (known.VertexCount == vertexCount && triangles.SequenceEqual(known._triangles))
                    return known;
            }
            var made = new MeshAdjacency(vertexCount, triangles.ToArray());
            list.Add(new WeakReference<MeshAdjacency>(made));
            return made;
        }
    }
}
