/*
 * Checks how a Mesh reports changes and rebuilds normals. A consumer keeps the Serial it last saw
 * and passes it to GetChangesSince, which answers with the kinds that differ and the range of
 * vertices touched. MeshTests compares those answers after clearing, refilling and marking a mesh;
 * MeshNormalsTests holds rebuilt normals against those of a new mesh. Normals are recalculated
 * after vertices and triangles are set, since they are derived from both.
 */
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Tests.Rendering;

/// <summary>
/// Small meshes are built through Built, and a serial read right afterwards stands for a consumer
/// that is up to date.
/// </summary>
public sealed class MeshTests
{
    /// <summary>
    /// Two triangles sharing the edge 1-2, wound so that over Corners both face up: (0,0,1) x
    /// (1,0,0) = (0,1,0).
    /// </summary>
    private static readonly int[] Quad = { 0, 2, 1, 1, 2, 3 };

    private static Vec3[] Corners() => new[] { new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 0, 1), new Vec3(1, 0, 1) };

    /// <summary>
    /// Colours, when asked for, are one default value per vertex; the tests look at whether they
    /// are reported, not at what they hold. Normals come last because they need the positions and
    /// triangles.
    /// </summary>
    private static Mesh Built(Vec3[] vertices, int[] triangles, bool colours)
    {
        var mesh = new Mesh { IsDynamic = true };
        mesh.SetVertices(vertices);
        mesh.Triangles = triangles;
        if (colours)
            mesh.Colors = new Color4[vertices.Length];
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Asks for every kind and drops the range, for tests that care only about which kinds changed.
    /// </summary>
    private static MeshChanges Since(Mesh mesh, int seen) => mesh.GetChangesSince(seen, MeshChanges.All, out _, out _);

    public enum Refill { SameArrays, EqualCopies, OtherTriangles, FewerVertices, Nothing }

    /// <summary>
    /// Colors are expected only where the mesh had them before Clear, as no case refills them.
    /// Triangles are expected only if the indices differ in content: EqualCopies hands in new
    /// arrays with the same numbers and must count as unchanged.
    /// </summary>
    [Theory]
    [InlineData(Refill.SameArrays, false, false, MeshChanges.Positions | MeshChanges.Normals)]
    [InlineData(Refill.SameArrays, true, false, MeshChanges.Positions | MeshChanges.Normals | MeshChanges.Colors)]
    [InlineData(Refill.EqualCopies, false, false, MeshChanges.Positions | MeshChanges.Normals)]
    [InlineData(Refill.OtherTriangles, false, true, MeshChanges.Positions | MeshChanges.Normals | MeshChanges.Triangles)]
    [InlineData(Refill.FewerVertices, false, true, MeshChanges.Positions | MeshChanges.Normals | MeshChanges.Triangles)]
    [InlineData(Refill.Nothing, false, true, MeshChanges.Positions | MeshChanges.Normals | MeshChanges.Triangles)]
    public void ClearAndRefillCountsOnlyWhatReallyChanged(Refill refill, bool colours, bool newTopology, MeshChanges expected)
    {
        Vec3[] vertices = Corners();
        int[] triangles = (int[])Quad.Clone();
        Mesh mesh = Built(vertices, triangles, colours);
        int uploaded = mesh.Serial;

        mesh.Clear();
        switch (refill)
        {
            case Refill.SameArrays:
                mesh.SetVertices(vertices);
                mesh.Triangles = triangles;
                break;
            case Refill.EqualCopies:
                mesh.SetVertices((Vec3[])vertices.Clone());
                mesh.Triangles = (int[])triangles.Clone();
                break;
            case Refill.OtherTriangles:
                mesh.SetVertices(vertices);
                mesh.Triangles = new[] { 0, 2, 3, 0, 3, 1 };
                break;
            case Refill.FewerVertices:
                mesh.SetVertices(vertices[..3]);
                mesh.Triangles = new[] { 0, 2, 1 };
                break;
        }
        // Refill.Nothing leaves the mesh empty, so there are no normals to rebuild.
        if (refill != Refill.Nothing)
            mesh.RecalculateNormals();

        Assert.Equal(expected, Since(mesh, uploaded));
        // Asking for Triangles alone must agree with the full answer, so a consumer that only
        // follows topology is not woken by moved vertices.
        Assert.Equal(newTopology, mesh.GetChangesSince(uploaded, MeshChanges.Triangles, out _, out _) != MeshChanges.None);
    }

    /// <summary>
    /// Refilling with the old triangles cancels out only for a consumer that never saw the empty
    /// mesh. One that looked in between has dropped its triangles and must be told to take them
    /// again.
    /// </summary>
    [Fact]
    public void TopologySeenWhileClearedCountsAgainWhenRefilled()
    {
        Vec3[] vertices = Corners();
        Mesh mesh = Built(vertices, Quad, colours: false);
        int uploaded = mesh.Serial;

        mesh.Clear();
        Assert.Equal(MeshChanges.Triangles, mesh.GetChangesSince(uploaded, MeshChanges.Triangles, out _, out _));
        // From here the consumer holds an empty mesh, so the comparison has to be with that and
        // not with the state before Clear.
        int empty = mesh.Serial;
        mesh.SetVertices(vertices);
        mesh.Triangles = Quad;

        Assert.Equal(MeshChanges.Triangles, mesh.GetChangesSince(empty, MeshChanges.Triangles, out _, out _));
    }

    [Fact]
    public void RebuildingReusesTheNormalsBufferButNeverACallersArray()
    {
        Vec3[] vertices = Corners();
        Mesh mesh = Built(vertices, Quad, colours: false);
        Vec3[] normals = mesh.Normals;

        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.Triangles = Quad;
        mesh.RecalculateNormals();
        Assert.Same(normals, mesh.Normals);
        Assert.All(mesh.Normals, n => Assert.Equal(Vec3.Up, n));

        // Four zero vectors: had the rebuild written into this array, they would have turned into
        // Vec3.Up and the last assertion would fail.
        var given = new Vec3[4];
        mesh.Normals = given;
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.Triangles = Quad;
        mesh.RecalculateNormals();
        Assert.NotSame(given, mesh.Normals);
        Assert.All(given, n => Assert.Equal(Vec3.Zero, n));
    }

    [Fact]
    public void EachConsumerSeesWhatChangedSinceItsOwnLastLook()
    {
        // A 3 x 3 grid of vertices: one consumer (the GPU copy) catches up between two edits, the other
        // (a collider) does not; neither hides a change from the other.
        var vertices = new Vec3[9];
        // The positions are all zero, as only the vertex count and the marked ranges matter here.
        Mesh mesh = Built(vertices, new[] { 0, 3, 1, 1, 3, 4 }, colours: false);
        int gpu = mesh.Serial, collider = gpu;

        mesh.MarkChanged(MeshChanges.Positions, 0, 3);
        Assert.Equal(MeshChanges.Positions, mesh.GetChangesSince(gpu, MeshChanges.All, out int first, out int count));
        Assert.Equal((0, 3), (first, count));
        gpu = mesh.Serial;

        mesh.MarkChanged(MeshChanges.Positions, 6, 3);
        mesh.MarkChanged(MeshChanges.Normals, 7, 1);
        // Both edits since the last look are joined into one range: 6 to 8 for positions and 7 for
        // normals give first 6, count 3.
        Assert.Equal(MeshChanges.Positions | MeshChanges.Normals, mesh.GetChangesSince(gpu, MeshChanges.All, out first, out count));
        Assert.Equal((6, 3), (first, count));
        // The collider is still at the first serial, so it gets both position edits as one span: 0
        // to 2 and 6 to 8 become first 0, count 9, with the untouched vertices 3 to 5 included.
        Assert.Equal(MeshChanges.Positions, mesh.GetChangesSince(collider, MeshChanges.Positions, out first, out count));
        Assert.Equal((0, 9), (first, count));
        // A consumer at the current serial gets no kinds and an empty range.
        Assert.Equal(MeshChanges.None, mesh.GetChangesSince(mesh.Serial, MeshChanges.All, out _, out count));
        Assert.Equal(0, count);
    }

    [Fact]
    public void AConsumerFurtherBehindThanTheLogRemembersTakesEverything()
    {
        var vertices = new Vec3[100];
        Mesh mesh = Built(vertices, new[] { 0, 10, 1 }, colours: false);
        int behind = mesh.Serial;
        for (int i = 0; i < 40; i++)
        {
            // Read in between, so no edit merges into the one before.
            mesh.MarkChanged(MeshChanges.Positions, 50, 1);
            _ = mesh.Serial;
        }
        // One step back, which reaches only the last edit.
        int recent = mesh.Serial - 1;

        // Colors never changed, yet they are reported: once the log no longer reaches back to the
        // serial, each requested kind counts as changed and the range covers all 100 vertices. The
        // recent consumer below still gets the exact answer, vertex 50 alone.
        Assert.Equal(MeshChanges.Positions | MeshChanges.Colors, mesh.GetChangesSince(behind, MeshChanges.Positions | MeshChanges.Colors, out int first, out int count));
        Assert.Equal((0, 100), (first, count));
        Assert.Equal(MeshChanges.Positions, mesh.GetChangesSince(recent, MeshChanges.All, out first, out count));
        Assert.Equal((50, 1), (first, count));
    }

    [Fact]
    public void WritingIntoTheTriangleArrayNeedsMarkChanged()
    {
        // A clone, because the write below would otherwise alter the Quad shared by the other
        // tests.
        int[] triangles = (int[])Quad.Clone();
        Mesh mesh = Built(Corners(), triangles, colours: false);
        int uploaded = mesh.Serial;

        triangles[1] = 3;
        Assert.Equal(MeshChanges.None, Since(mesh, uploaded));
        mesh.MarkChanged(MeshChanges.Triangles);

        Assert.Equal(MeshChanges.Triangles, Since(mesh, uploaded));
    }
}

/// <summary>
/// The expected normals come from FullPass, so a rebuild that reuses earlier results is held to
/// what a mesh without a past computes.
/// </summary>
public sealed class MeshNormalsTests
{
    // A 16 x 16 cell grid with a few degenerate triangles mixed in.
    private static (Vec3[] Vertices, int[] Triangles) Grid()
    {
        // 16 cells need 17 vertices a side, 289 in all. The cell at v = 0 gives the triangles 0,
        // 17, 1 and 1, 17, 18.
        const int n = 16, row = n + 1;
        var vertices = new Vec3[row * row];
        for (int i = 0; i <= n; i++)
        {
            for (int j = 0; j <= n; j++)
                vertices[i * row + j] = new Vec3(j, 0f, i);
        }
        var triangles = new List<int>();
        for (int r = 0; r < n; r++)
        {
            for (int k = 0; k < n; k++)
            {
                int v = r * row + k;
                triangles.AddRange(new[] { v, v + row, v + 1, v + 1, v + row, v + row + 1 });
            }
        }
        // Triangles that repeat a vertex have no area and so no direction of their own.
        triangles.AddRange(new[] { 40, 40, 41, 7, 7, 7 });
        return (vertices, triangles.ToArray());
    }

    /// <summary>
    /// The vertices are cloned and the mesh is new, so nothing from the mesh under test can leak
    /// into the reference.
    /// </summary>
    private static Vec3[] FullPass(Vec3[] vertices, int[] triangles)
    {
        var fresh = new Mesh();
        fresh.SetVertices((Vec3[])vertices.Clone());
        fresh.Triangles = triangles;
        fresh.RecalculateNormals();
        return fresh.Normals;
    }

    /// <summary>
    /// An eighth of the 289 vertices is about 36, so 1 and 6 moves stay below it and 80 draws, even
    /// with some repeats, go above.
    /// </summary>
    [Theory]
    [InlineData(1, 1)] // one vertex at a time
    [InlineData(6, 20)] // a dig's worth
    [InlineData(80, 3)] // more than an eighth: the full pass runs
    public void RebuildsAfterMovesMatchAFullPassExactly(int movesPerRound, int rounds)
    {
        (Vec3[] vertices, int[] triangles) = Grid();
        var mesh = new Mesh { IsDynamic = true };
        mesh.SetVertices(vertices);
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        var rng = new Random(movesPerRound);

        for (int round = 0; round < rounds; round++)
        {
            for (int m = 0; m < movesPerRound; m++)
            {
                int i = rng.Next(vertices.Length);
                // Only the height drops, by less than 2 a move; the drops add up over the rounds
                // in the same array that the mesh is handed again.
                vertices[i] = new Vec3(vertices[i].x, vertices[i].y - (float)rng.NextDouble() * 2f, vertices[i].z);
            }
            mesh.Clear();
            mesh.SetVertices(vertices);
            mesh.Triangles = triangles;
            mesh.RecalculateNormals();

            // Compared without a tolerance, after each round, so an error that builds up is caught
            // in the round where it starts.
            Assert.Equal(FullPass(vertices, triangles), mesh.Normals);
        }
        // Guards against a run in which no normal ever tilted and the comparison proved nothing.
        Assert.Contains(mesh.Normals, n => n != Vec3.Up);
    }

    [Fact]
    public void NewTopologyOrHandedInNormalsGetAFullPass()
    {
        (Vec3[] vertices, int[] triangles) = Grid();
        var mesh = new Mesh();
        mesh.SetVertices(vertices);
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();

        // Same positions, other triangles: every normal of a flipped quad changes.
        int[] flipped = (int[])triangles.Clone();
        (flipped[1], flipped[2]) = (flipped[2], flipped[1]);
        // The swap turns the first triangle from 0, 17, 1 into 0, 1, 17, so it faces down although
        // no vertex moved.
        mesh.Triangles = flipped;
        mesh.RecalculateNormals();
        Assert.Equal(FullPass(vertices, flipped), mesh.Normals);

        // No vertex moves here either; zeros left standing would show that the handed-in normals
        // were taken for an earlier result.
        var given = new Vec3[vertices.Length];
        mesh.Normals = given;
        mesh.RecalculateNormals();
        Assert.Equal(FullPass(vertices, flipped), mesh.Normals);
    }
}
