using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Tests.Physics;

public sealed class TriangleStoreTests
{
    [Fact]
    public void GridTrianglesKnowTheirNeighboursAcrossInnerEdgesOnly()
    {
        // 2 x 2 quads: triangle 2q is (v, v+3, v+1), 2q+1 is (v+1, v+3, v+4) for quad q at vertex v.
        Mesh grid = Primitives.Grid(2, null, 0f, 0f, "grid");
        TriangleStore store = TriangleStore.Build(grid.Vertices, grid.Triangles, Vec3.One)!;

        Assert.Equal(8, store.TriangleCount);
        // Quad 0: its two triangles share the diagonal 1-3; triangle 1 borders quad 1 (edge 1-4) and quad 2 (edge 3-4).
        Assert.Equal(new[] { -1, 1, -1 }, store.Neighbors[0..3]);
        Assert.Equal(new[] { 0, 4, 2 }, store.Neighbors[3..6]);
        // Every inner edge is seen from both sides; the 8 outer edges have none.
        int inner = 0, outer = 0;
        for (int slot = 0; slot < store.Neighbors.Length; slot++)
        {
            int n = store.Neighbors[slot];
            if (n < 0)
            {
                outer++;
                continue;
            }
            inner++;
            Assert.Contains(slot / 3, store.Neighbors[(3 * n)..(3 * n + 3)]);
        }
        Assert.Equal((16, 8), (inner, outer));
        Assert.All(Enumerable.Range(0, store.TriangleCount), t => Assert.Equal(1f, store.Normal(t).Y, 5));
    }

    [Fact]
    public void AnEdgeOfThreeTrianglesStaysOpenAndDegenerateTrianglesAreLeftOut()
    {
        var v = new[] { new Vec3(0, 0, 0), new Vec3(0, 0, 1), new Vec3(1, 0, 0), new Vec3(-1, 0, 0), new Vec3(0, 1, 0), new Vec3(2, 0, 0) };
        // Three triangles on edge 0-1, one that repeats a vertex and one with no area (0, 2, 5 on a line).
        int[] t = { 0, 1, 2, 1, 0, 3, 0, 1, 4, 0, 0, 2, 0, 2, 5 };
        TriangleStore store = TriangleStore.Build(v, t, Vec3.One)!;

        Assert.Equal(3, store.TriangleCount);
        Assert.Equal(new[] { 0, 1, 2 }, store.SourceTriangle);
        Assert.Equal(-1, store.Neighbors[0]); // 0-1 of the first triangle
        Assert.Equal(-1, store.Neighbors[3]); // 1-0 of the second
        Assert.Throws<ArgumentException>(() => TriangleStore.Build(v, new[] { 0, 1, 9 }, Vec3.One));
    }
}
