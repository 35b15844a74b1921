using Jitter2.LinearMath;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Physics;

/// <summary>
/// The collision copy of a mesh, in arrays the engine owns: body-local (scaled) vertex positions,
/// three vertex indices per triangle, unit face normals, the neighbour across each edge and each
/// vertex's triangles. Triangle shapes read it directly, so a refresh writes here and nowhere else.
/// </summary>
internal sealed class TriangleStore
{
    private TriangleStore(JVector[] vertices, int[] indices, int[] source)
    {
        Vertices = vertices;
        Indices = indices;
        SourceTriangle = source;
        int count = indices.Length / 3;
        Normals = new JVector[count];
        Neighbors = new int[indices.Length];
        for (int t = 0; t < count; t++)
            Normals[t] = FaceNormal(t, JVector.UnitY);
        BuildVertexTriangles(out VertexTriangleStart, out VertexTriangles);
        FindNeighbors();
    }

    /// <summary>Body-local positions, one per mesh vertex (same order).</summary>
    public readonly JVector[] Vertices;

    /// <summary>Three vertex indices per kept triangle.</summary>
    public readonly int[] Indices;

    /// <summary>Unit face normal of each triangle: cross(b - a, c - a), the side rays and contacts see.</summary>
    public readonly JVector[] Normals;

    /// <summary>Per triangle, the triangle across edge a-b, b-c and c-a; -1 on an open edge.</summary>
    public readonly int[] Neighbors;

    /// <summary>The index in the mesh's triangle list (divided by three) of each kept triangle.</summary>
    public readonly int[] SourceTriangle;

    /// <summary>Vertex i's triangles are VertexTriangles[VertexTriangleStart[i] .. VertexTriangleStart[i + 1]).</summary>
    public readonly int[] VertexTriangleStart;

    public readonly int[] VertexTriangles;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Copies a mesh into a store: positions scaled, triangles with an index out of range throw, triangles
    /// that repeat a vertex or have no area are left out. Null when no triangle is left.
    /// </summary>
    public static TriangleStore? Build(Vec3[] vertices, int[] triangles, Vec3 scale)
    {
        var scaled = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            scaled[i] = Vec3.Scale(vertices[i], scale).ToJ();
        int whole = triangles.Length - triangles.Length % 3;
        var kept = new List<int>(whole);
        var source = new List<int>(whole / 3);
        for (int i = 0; i < whole; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)scaled.Length || (uint)b >= (uint)scaled.Length || (uint)c >= (uint)scaled.Length)
                throw new ArgumentException($"triangle {i / 3} names vertex {Math.Max(a, Math.Max(b, c))} of {scaled.Length}");
            if (a == b || b == c || a == c)
                continue;
            if (JVector.Cross(scaled[b] - scaled[a], scaled[c] - scaled[a]).LengthSquared() < 1e-20f)
                continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
            source.Add(i / 3);
        }
        return kept.Count == 0 ? null : new TriangleStore(scaled, kept.ToArray(), source.ToArray());
    }

    /// <summary>Recomputes a triangle's normal from its vertices; keeps the old one if it has no area.</summary>
    public void UpdateNormal(int t) => Normals[t] = FaceNormal(t, Normals[t]);

    private JVector FaceNormal(int t, JVector fallback)
    {
        JVector a = Vertices[Indices[3 * t]];
        JVector n = JVector.Cross(Vertices[Indices[3 * t + 1]] - a, Vertices[Indices[3 * t + 2]] - a);
        float length = n.Length();
        return length > 1e-12f ? n * (1f / length) : fallback;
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
        start = new int[Vertices.Length + 1];
        for (int slot = 0; slot < Indices.Length; slot++)
            start[Indices[slot] + 1]++;
        for (int i = 0; i < Vertices.Length; i++)
            start[i + 1] += start[i];
        list = new int[Indices.Length];
        int[] fill = new int[Vertices.Length];
        for (int slot = 0; slot < Indices.Length; slot++)
        {
            int v = Indices[slot];
            list[start[v] + fill[v]++] = slot / 3;
        }
    }
}
