using System.Buffers;
using Jitter2.LinearMath;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Physics;

/// <summary>
/// The collision copy of a mesh, in arrays the engine owns: body-local (scaled) vertex positions and the
/// indices with their connectivity (shared between stores of equal triangle lists); face normals are
/// computed from the vertices when asked for. Queries and contacts read it directly, so a refresh writes here and nowhere else.
/// </summary>
internal sealed class TriangleStore
{
    private TriangleStore(JVector[] vertices, TriangleTopology topology)
    {
        Vertices = vertices;
        Topology = topology;
    }

    /// <summary>Body-local positions, one per mesh vertex (same order).</summary>
    public readonly JVector[] Vertices;

    /// <summary>The indices and their connectivity, shared with every store of an equal triangle list.</summary>
    public readonly TriangleTopology Topology;

    /// <summary>Three vertex indices per kept triangle.</summary>
    public int[] Indices => Topology.Indices;

    /// <summary>Per triangle, the triangle across edge a-b, b-c and c-a; -1 on an open edge.</summary>
    public int[] Neighbors => Topology.Neighbors;

    /// <summary>The index in the mesh's triangle list (divided by three) of each kept triangle.</summary>
    public int[] SourceTriangle => Topology.SourceTriangle;

    /// <summary>Vertex i's triangles are VertexTriangles[VertexTriangleStart[i] .. VertexTriangleStart[i + 1]).</summary>
    public int[] VertexTriangleStart => Topology.VertexTriangleStart;

    public int[] VertexTriangles => Topology.VertexTriangles;

    public int TriangleCount => Topology.Indices.Length / 3;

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
        int[] kept = ArrayPool<int>.Shared.Rent(Math.Max(whole, 1));
        int[] source = ArrayPool<int>.Shared.Rent(Math.Max(whole / 3, 1));
        try
        {
            int count = 0;
            for (int i = 0; i < whole; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                if ((uint)a >= (uint)scaled.Length || (uint)b >= (uint)scaled.Length || (uint)c >= (uint)scaled.Length)
                    throw new ArgumentException($"triangle {i / 3} names vertex {Math.Max(a, Math.Max(b, c))} of {scaled.Length}");
                if (a == b || b == c || a == c)
                    continue;
                if (JVector.Cross(scaled[b] - scaled[a], scaled[c] - scaled[a]).LengthSquared() < 1e-20f)
                    continue;
                kept[3 * count] = a;
                kept[3 * count + 1] = b;
                kept[3 * count + 2] = c;
                source[count++] = i / 3;
            }
            if (count == 0)
                return null;
            return new TriangleStore(scaled, TriangleTopology.Get(scaled.Length, kept.AsSpan(0, 3 * count), source.AsSpan(0, count)));
        }
        finally
        {
            ArrayPool<int>.Shared.Return(kept);
            ArrayPool<int>.Shared.Return(source);
        }
    }

    /// <summary>
    /// Unit face normal of triangle t in body space, from its vertices as they are now: cross(b - a, c - a),
    /// the side rays and contacts see; up for a triangle an edit left without area.
    /// </summary>
    public JVector Normal(int t)
    {
        int[] indices = Topology.Indices;
        JVector a = Vertices[indices[3 * t]];
        JVector n = JVector.Cross(Vertices[indices[3 * t + 1]] - a, Vertices[indices[3 * t + 2]] - a);
        float length = n.Length();
        return length > 1e-12f ? n * (1f / length) : JVector.UnitY;
    }
}
