/*
 * Checks how TerrainManager digs: each dig presses a ball into the ground and moves vertices above
 * its lower surface straight down onto it. Most tests build a fresh TerrainFixture, dig at world
 * points, then read heights with column before row, though a chunk's vertex array is indexed row *
 * 33 + column. The upload tests call MarkAllUploaded first, because ChangesSinceUpload and the
 * mesh serials only mean something against that baseline. AssertNoSeams compares the points that
 * neighbouring chunks share, and one test calls LowerOntoBall directly on a bare array.
 */
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Terrain;

namespace MoleManor.Game.Tests.Terrain;

public sealed class TerrainDigTests
{
    /// <summary>
    /// With these two numbers the ball's centre is 3 - 0.5 = 2.5 above the dug point, so at
    /// horizontal distance d its lower surface is 2.5 - sqrt(9 - d * d) above that point. The
    /// expected heights below follow from this, so changing either constant invalidates them.
    /// </summary>
    private const float Radius = 3f;
    private const float Depth = 0.5f;
    /// <summary>
    /// On flat ground the ball's surface crosses height 0 where 9 - d * d = 2.5 * 2.5, so d =
    /// sqrt(2.75), about 1.658. Vertices between this and Radius are inside the footprint but stay
    /// put.
    /// </summary>
    private static readonly float RimDistance = MathF.Sqrt(2.75f);

    // Vertex (10, 0, 20) of chunk (0, 0), dug at (10 + offset, 0, 20): the offset is its horizontal distance.
    [Theory]
    [InlineData(0f, -0.5f)]
    [InlineData(1f, -0.32842712f)] // 2.5 - sqrt(8)
    [InlineData(1.5f, -0.098076f)] // 2.5 - sqrt(6.75)
    [InlineData(1.65f, -0.00549f)]
    [InlineData(1.66f, 0f)] // just outside the rim at sqrt(2.75)
    [InlineData(2.5f, 0f)]
    [InlineData(3f, 0f)] // on the footprint's edge the ball's surface is 2.5 above the point
    [InlineData(3.5f, 0f)]
    public void CraterOnFlatGroundFollowsTheBallsLowerSurface(float offset, float expected)
    {
        using var f = new TerrainFixture();
        TerrainChunk chunk = f.Chunk(0, 0);

        f.Terrain.Dig(new Vec3(10f + offset, 0f, 20f), Radius, Depth);

        // Four decimals are enough to tell 1.65, still lowered by 0.0055, from 1.66, which must
        // stay at 0.
        Assert.Equal(expected, f.Height(chunk, 10, 20), 4);
    }

    [Fact]
    public void CraterReachesTheSurfaceAtTheRimDistance()
    {
        // Fine cells put hundreds of vertices inside the rim; at a cell size of 1 there would be
        // only about nine.
        using var f = new TerrainFixture(cellSize: 0.125f);
        // Off the grid in both directions, so the vertices lie at many different distances and
        // none sits exactly at the centre.
        var point = new Vec3(7.03f, 0f, 9.01f);

        f.Terrain.Dig(point, Radius, Depth);

        var lowered = new HashSet<(float, float)>(); // border points belong to two or four chunks
        foreach (TerrainChunk chunk in f.Terrain.chunks.Values)
        {
            foreach (Vec3 local in chunk.vertices)
            {
                Vec3 v = chunk.transform.TransformPoint(local);
                float d = MathF.Sqrt((v.x - point.x) * (v.x - point.x) + (v.z - point.z) * (v.z - point.z));
                // Vertices within 0.001 of the rim are left unchecked, as rounding alone could put
                // them on either side.
                if (d < RimDistance - 1e-3f)
                {
                    Assert.True(v.y < 0f, $"vertex at distance {d} inside the rim was not lowered");
                    lowered.Add((v.x, v.z));
                }
                else if (d > RimDistance + 1e-3f)
                {
                    // Compared exactly: outside the rim a vertex must not be touched at all, not
                    // even by a rounding error.
                    Assert.Equal(0f, v.y);
                }
                Assert.True(v.y >= -Depth, $"vertex at distance {d} went below the crater's bottom");
            }
        }
        // About pi * 2.75 / 0.125^2 = 553 grid points lie inside the rim.
        Assert.InRange(lowered.Count, 540, 565);
    }

    [Fact]
    public void SecondDigAtTheBottomDeepensTheCraterByDepth()
    {
        using var f = new TerrainFixture();
        // Chunk (1, 1) begins at world (32, 32), so the point (40, 40) is its local vertex (8, 8).
        TerrainChunk chunk = f.Chunk(1, 1);

        f.Terrain.Dig(new Vec3(40f, 0f, 40f), Radius, Depth);
        float rimBefore = f.Height(chunk, 9, 8); // distance 1 from the point
        // The second dig starts from the new bottom at -0.5, which puts the whole ball 0.5 lower
        // than the first.
        f.Terrain.Dig(new Vec3(40f, -0.5f, 40f), Radius, Depth);

        Assert.Equal(-1f, f.Height(chunk, 8, 8));
        Assert.Equal(rimBefore - 0.5f, f.Height(chunk, 9, 8), 5);
        // Two cells out the second ball still reaches the surface, which the first never did.
        Assert.True(f.Height(chunk, 10, 8) < 0f);
    }

    // Dug at (10, 1, 20): the ball's lowest point is 0.5 above the flat ground, so only raised vertices
    // can move. Vertex (13, 20) lies exactly 3 away, where the ball's surface is 1 + 3 - 0.5 = 3.5 high.
    [Theory]
    [InlineData(5f, 3.5f)] // above the ball's top: moved straight down onto it
    [InlineData(3.5f, 3.5f)] // exactly on it
    [InlineData(3f, 3f)] // below it
    public void VertexExactlyAtTheRadiusMovesOnlyWhenAboveTheBall(float height, float expected)
    {
        using var f = new TerrainFixture();
        TerrainChunk chunk = f.Chunk(0, 0);
        // The second vertex is one row further, sqrt(9 + 1) = 3.16 from the point and so outside
        // the radius; it is raised to 5 to show that height alone does not get a vertex moved.
        int atRadius = 20 * 33 + 13, beyond = 21 * 33 + 13;
        chunk.vertices[atRadius] = new Vec3(13f, height, 20f);
        chunk.vertices[beyond] = new Vec3(13f, 5f, 21f);
        f.MarkAllUploaded();
        int serial = chunk.mesh.Serial;

        f.Terrain.Dig(new Vec3(10f, 1f, 20f), Radius, Depth);

        Assert.Equal(expected, chunk.vertices[atRadius].y);
        Assert.Equal(new Vec3(13f, 5f, 21f), chunk.vertices[beyond]);
        // Only the vertex at 5 moves, so only that case may give the mesh a new serial.
        Assert.Equal(expected != height, chunk.mesh.Serial != serial);
    }

    [Fact]
    public void DigOnAChunkCornerLowersAllFourBordersAlike()
    {
        using var f = new TerrainFixture();

        f.Terrain.Dig(new Vec3(64f, 0f, 64f), Radius, Depth);

        // World (64, 64) is one point stored four times, at local 32 or 0 in each direction
        // depending on the chunk.
        Assert.Equal(-0.5f, f.Height(f.Chunk(1, 1), 32, 32));
        Assert.Equal(-0.5f, f.Height(f.Chunk(2, 1), 0, 32));
        Assert.Equal(-0.5f, f.Height(f.Chunk(1, 2), 32, 0));
        Assert.Equal(-0.5f, f.Height(f.Chunk(2, 2), 0, 0));
        AssertNoSeams(f);
    }

    [Fact]
    public void ManyDigsAcrossBordersNeverOpenASeam()
    {
        using var f = new TerrainFixture();
        // The fixed seed gives the same digs on each run, so a seam can be reproduced.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // Aimed near the borders at 32, 64 and 96, at all heights, with odd sizes.
            float x = 32f * rng.Next(1, 4) + (float)(rng.NextDouble() * 8 - 4);
            // Multiples 0 to 4 include the grid's outer edges at 0 and 128, so some digs are
            // centred up to 4 units off the grid.
            float z = 32f * rng.Next(0, 5) + (float)(rng.NextDouble() * 8 - 4);
            float y = (float)(rng.NextDouble() * -6);
            f.Terrain.Dig(new Vec3(x, y, z), 1f + (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * 2f);
        }

        // Guards the seam check, which flat, undug ground would pass too.
        Assert.True(f.Height(f.Chunk(1, 1), 0, 0) < 0f, "the digs missed the borders");
        AssertNoSeams(f);
    }

    [Fact]
    public void DigNearABorderReuploadsOnlyChunksWhoseVerticesMoved()
    {
        using var f = new TerrainFixture();
        f.MarkAllUploaded();
        // Taken before the dig, so that a changed serial can only come from it.
        var serials = f.Terrain.chunks.ToDictionary(c => c.Key, c => c.Value.mesh.Serial);

        // Reaches into chunk (1, 0) at x = 32.9, but its nearest vertex (x = 32) is 2.1 away, outside the rim.
        var point = new Vec3(29.9f, 0f, 10f);
        // Shows that chunk (1, 0) is among the candidates, so it stays unchanged below because no
        // vertex of it moved, not because it was never looked at.
        Assert.Equal(2, f.Terrain.GetAffectedChunks(point, Radius).Count);
        f.Terrain.Dig(point, Radius, Depth);

        foreach (var (position, chunk) in f.Terrain.chunks)
        {
            bool changed = position == new Vec2i(0, 0);
            Assert.Equal(changed, chunk.mesh.Serial != serials[position]);
            // Colors is in the set because this is the chunk's first upload after the build, which
            // drops the colours.
            Assert.Equal(changed ? MeshChanges.Positions | MeshChanges.Normals | MeshChanges.Colors : MeshChanges.None, f.ChangesSinceUpload(chunk));
            Assert.False(chunk.isDirty);
        }
    }

    /// <summary>
    /// Each row's last dig must change nothing; those before it prepare the ground. The near corner
    /// is 4.95 from its point, more than the radius. The raised ball ends 0.5 above the ground. The
    /// repeated dig finds its vertices already on the ball, and the shallower one's ball is 1
    /// higher than the crater's.
    /// </summary>
    public static TheoryData<string, Vec3[]> NoOpDigs => new()
    {
        { "beyond the near corner", new[] { new Vec3(-3.5f, 0f, -3.5f) } },
        { "beyond the far edge", new[] { new Vec3(140f, 0f, 64f) } },
        { "far beyond the grid", new[] { new Vec3(1e9f, 0f, -1e9f) } },
        { "ball above the ground", new[] { new Vec3(64f, 1f, 64f) } },
        { "the same dig again", new[] { new Vec3(50f, 0f, 50f), new Vec3(50f, 0f, 50f) } },
        { "a shallower dig inside a crater", new[] { new Vec3(50f, -1f, 50f), new Vec3(50f, 0f, 50f) } },
    };

    [Theory]
    [MemberData(nameof(NoOpDigs))]
    public void DigThatMovesNoVertexChangesAndUploadsNothing(string name, Vec3[] digs)
    {
        using var f = new TerrainFixture();
        for (int i = 0; i < digs.Length - 1; i++)
            f.Terrain.Dig(digs[i], Radius, Depth);
        // Marked after the preparing digs, so that their uploads are not counted against the last
        // one.
        f.MarkAllUploaded();
        // The vertices are cloned because digging lowers them in place; a kept reference would be
        // compared with itself and always match.
        var before = f.Terrain.chunks.ToDictionary(c => c.Key, c => (c.Value.mesh.Serial, (Vec3[])c.Value.vertices.Clone()));

        f.Terrain.Dig(digs[^1], Radius, Depth);

        foreach (var (position, chunk) in f.Terrain.chunks)
        {
            Assert.True(before[position].Serial == chunk.mesh.Serial, $"{name}: chunk {position} was re-uploaded");
            Assert.Equal(MeshChanges.None, f.ChangesSinceUpload(chunk));
            Assert.Equal(before[position].Item2, chunk.vertices);
        }
    }

    [Fact]
    public void DigBeyondTheEdgeChangesOnlyTheChunkItReaches()
    {
        using var f = new TerrainFixture();
        f.MarkAllUploaded();

        f.Terrain.Dig(new Vec3(-1f, 0f, 10f), Radius, Depth);

        // Vertex (0, 10) is 1 from the point although the point is off the grid. The next one in,
        // at distance 2, is below the ball's surface and stays at 0.
        Assert.Equal(2.5f - MathF.Sqrt(8f), f.Height(f.Chunk(0, 0), 0, 10), 5);
        Assert.Equal(0f, f.Height(f.Chunk(0, 0), 1, 10));
        Assert.Equal(1, f.Terrain.chunks.Values.Count(c => f.ChangesSinceUpload(c) != MeshChanges.None));
    }

    [Fact]
    public void DigUsesTheTerrainObjectsPlacement()
    {
        using var f = new TerrainFixture(origin: new Vec3(100f, 5f, -50f));

        f.Terrain.Dig(new Vec3(110f, 5f, -40f), Radius, Depth);

        // Height answers in world space, 5 - 0.5, while the vertex array holds the local height
        // without the origin.
        Assert.Equal(4.5f, f.Height(f.Chunk(0, 0), 10, 10));
        Assert.Equal(-0.5f, f.Chunk(0, 0).vertices[10 * 33 + 10].y);
    }

    [Fact]
    public void UploadsAfterTheFirstKeepTheTopologyAndDropTheColours()
    {
        using var f = new TerrainFixture();
        TerrainChunk chunk = f.Chunk(1, 1);
        f.MarkAllUploaded();
        // The serial from before both digs, used below to show that neither of them touched the
        // triangles.
        int built = chunk.mesh.Serial;

        f.Terrain.Dig(new Vec3(40f, 0f, 40f), Radius, Depth);
        Assert.Empty(chunk.mesh.Colors);
        Assert.Equal(MeshChanges.Positions | MeshChanges.Normals | MeshChanges.Colors, f.ChangesSinceUpload(chunk));

        f.MarkAllUploaded();
        f.Terrain.Dig(new Vec3(40f, -0.5f, 40f), Radius, Depth);

        Assert.Equal(MeshChanges.Positions | MeshChanges.Normals, f.ChangesSinceUpload(chunk));
        Assert.Equal(MeshChanges.None, chunk.mesh.GetChangesSince(built, MeshChanges.Triangles, out _, out _));
        // The mesh holds the chunk's own array rather than a copy, so writes to the vertices reach
        // the mesh's data directly.
        Assert.Same(chunk.vertices, chunk.mesh.Vertices);
        Assert.Equal(-1f, chunk.mesh.Bounds.min.y);
        Assert.Equal(0f, chunk.mesh.Bounds.max.y);
        Vec3 bottom = chunk.mesh.Normals[8 * 33 + 8];
        Vec3 slope = chunk.mesh.Normals[8 * 33 + 9]; // on the crater's wall towards +x, tilted back towards -x
        // The crater is symmetric about this vertex, so the slopes around it cancel out.
        Assert.Equal(Vec3.Up, bottom);
        Assert.True(slope.x < -0.1f && slope.y > 0.5f, $"wall normal {slope}");
    }

    // Every world grid point held by more than one chunk has one height.
    private static void AssertNoSeams(TerrainFixture f)
    {
        var heights = new Dictionary<(float, float), float>();
        foreach (TerrainChunk chunk in f.Terrain.chunks.Values)
        {
            foreach (Vec3 local in chunk.vertices)
            {
                Vec3 v = chunk.transform.TransformPoint(local);
                // No tolerance: the slightest difference between two copies of a point is a crack
                // in the ground.
                if (heights.TryGetValue((v.x, v.z), out float other))
                    Assert.True(other == v.y, $"seam at ({v.x}, {v.z}): {other} and {v.y}");
                else
                    heights[(v.x, v.z)] = v.y;
            }
        }
        // Four chunks of 32 cells a side have 129 distinct points a side. If shared points did not
        // land on the same coordinates, the count would rise towards 16 * 33 * 33 and the
        // comparison above would miss them.
        Assert.Equal(129 * 129, heights.Count);
    }

    // Digs at a chunk's corner, an edge, inside, partly and wholly off the grid, with small and large
    // shovels and fine cells: the rows-only loop lowers exactly what the whole-chunk loop lowers.
    [Theory]
    [InlineData(0f, 0f, 3f, 0.5f, 1f)]
    [InlineData(16.4f, 9.7f, 3f, 0.5f, 1f)]
    [InlineData(31.9f, 0.2f, 6.48f, 1.08f, 1f)]
    [InlineData(-2.5f, 12f, 3f, 0.5f, 1f)]
    [InlineData(-9f, -9f, 3f, 0.5f, 1f)]
    [InlineData(3.3f, 2.1f, 2.2f, 0.4f, 0.125f)]
    [InlineData(7.5f, 7.5f, 40f, 1f, 0.5f)]
    public void RowsOnlyDigMatchesTheWholeChunkLoop(float x, float z, float radius, float depth, float cellSize)
    {
        const int size = 32;
        var grid = new Vec3[(size + 1) * (size + 1)];
        for (int i = 0; i <= size; i++)
        {
            for (int j = 0; j <= size; j++)
                grid[i * (size + 1) + j] = new Vec3(j * cellSize, 0.05f * ((i * 7 + j * 3) % 5), i * cellSize);
        }
        var whole = (Vec3[])grid.Clone();
        var point = new Vec3(x, 0.1f, z);

        // The overload that visits the whole array is the reference for the one that limits itself
        // to rows.
        bool expected = TerrainManager.LowerOntoBall(whole, point, radius, depth);
        bool moved = TerrainManager.LowerOntoBall(grid, size, cellSize, point, radius, depth, out int first, out int end);

        Assert.Equal(expected, moved);
        Assert.Equal(whole, grid);
        for (int k = 0; k < grid.Length; k++)
        {
            // Recomputes the starting height from the index: k = 35 is row 1, column 2, so (7 + 6)
            // % 5 = 3 gives 0.15. A vertex that differs from it has moved and must lie in the
            // range from first up to but excluding end.
            if (whole[k].y != 0.05f * ((k / (size + 1) * 7 + k % (size + 1) * 3) % 5))
                Assert.InRange(k, first, end - 1);
        }
    }

    [Fact]
    public void DigComparesAndUploadsOnlyTheRowsItMoved()
    {
        using var f = new TerrainFixture();
        TerrainChunk chunk = f.Chunk(1, 1);
        f.Terrain.Dig(new Vec3(48f, 0f, 48f), Radius, Depth); // the first upload drops the colours: whole
        f.MarkAllUploaded();

        f.Terrain.Dig(new Vec3(45.2f, 0f, 50.6f), Radius, Depth);

        // Rows 17..20 of 33 moved (local z 18.6 +- 1.66): the collider looks at those rows only.
        int row = chunk.size + 1;
        Assert.True(chunk.meshCollider.LastRefreshWasInPlace);
        // Four rows of 33 vertices are at most 132 comparisons, against 1089 for the whole chunk.
        Assert.InRange(chunk.meshCollider.LastRefreshVerticesCompared, 1, 4 * row);
        Assert.Equal(MeshChanges.Positions | MeshChanges.Normals, f.ChangesSinceUpload(chunk, out int first, out int count));
        // The uploaded range may be wider than the moved rows, since the normals of the rows next
        // to them change as well.
        Assert.InRange(first, 15 * row, 18 * row);
        Assert.InRange(first + count, 19 * row, 22 * row);
        // What was drawn and what collides agree with the working heights.
        Assert.Equal(chunk.vertices[18 * row + 13].y, chunk.mesh.Vertices[18 * row + 13].y);
        // This vertex is 0.63 from the point, where the ball's surface is 2.5 - sqrt(8.6) = -0.43.
        // The first crater does not reach it.
        Assert.True(chunk.vertices[18 * row + 13].y < -0.3f);
        Assert.True(chunk.mesh.Bounds.min.y <= chunk.vertices[18 * row + 13].y);
    }
}
