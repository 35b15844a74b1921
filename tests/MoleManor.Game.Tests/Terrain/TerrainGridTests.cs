/*
 * Checks how the terrain manager turns its size settings into a grid of chunks, and what each
 * chunk holds once built. The fixture builds the terrain in its constructor, so most tests only
 * read the result: order, names, placement, bounds, arrays and materials. Others dig, or write to
 * a chunk directly, to see when its shader or mesh changes. The spawner tests must install their
 * spawner through the fixture's callback, which runs before the terrain is built.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Terrain;

namespace MoleManor.Game.Tests.Terrain;

public sealed class TerrainGridTests
{
    [Fact]
    public void DefaultGridIsFourByFourChunksCreatedRowByRow()
    {
        // The default 100 by 100 ground needs 100 / 32 = 3.125 chunks a side, rounded up to 4.
        using var f = new TerrainFixture();

        var expected = new List<string>();
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
                expected.Add($"Chunk_{x}_{y}");
        }
        var children = f.TerrainObject.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        // The scene children and the chunk dictionary must both list x fastest: Chunk_0_0,
        // Chunk_1_0 and so on.
        Assert.Equal(expected, children);
        Assert.Equal(expected, f.Terrain.chunks.Values.Select(c => c.chunkObject.Name).ToList());

        foreach (TerrainChunk chunk in f.Terrain.chunks.Values)
        {
            // 32 cells a side need 33 vertices a side, since neighbouring chunks each keep their
            // own copy of the border.
            Assert.Equal(33 * 33, chunk.vertices.Length);
            Assert.All(chunk.vertices, v => Assert.Equal(0f, v.y));
            Assert.Equal(33 * 33, chunk.colors.Length);
            Assert.All(chunk.colors, c => Assert.Equal(new Color4(1f, 1f, 1f, 1f), c));
            // 32 * 32 cells, 2 triangles each, 3 indices a triangle.
            Assert.Equal(6144, chunk.triangles.Length);
            Assert.False(chunk.isDirty);
            Assert.Equal(8, chunk.chunkObject.Layer);
        }

        // Four whole chunks end at 4 * 32 = 128, past the 100 asked for, because chunks are not
        // cut to the requested size.
        TerrainChunk last = f.Chunk(3, 3);
        Vec3 farCorner = last.transform.TransformPoint(last.vertices[^1]);
        Assert.Equal(new Vec3(128f, 0f, 128f), farCorner);
    }

    /// <summary>
    /// 65 cells need a third column for the last one, and 10 still need a whole row. A zero or
    /// negative total, a chunk size of zero or less, or one of 300 gives no chunks, and building
    /// does not throw.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 32, 4, 4)]
    [InlineData(64, 64, 32, 2, 2)]
    [InlineData(65, 10, 32, 3, 1)]
    [InlineData(1, 1, 32, 1, 1)]
    [InlineData(0, 100, 32, 0, 4)]
    [InlineData(100, 0, 32, 0, 0)]
    [InlineData(100, -40, 32, 0, 0)]
    [InlineData(100, 100, 0, 0, 0)]
    [InlineData(100, 100, -8, 0, 0)]
    [InlineData(100, 100, 300, 0, 0)]
    public void GridCoversWholeChunksRoundedUp(int totalWidth, int totalHeight, int chunkSize, int columns, int rows)
    {
        using var f = new TerrainFixture(totalWidth, totalHeight, chunkSize);

        // The count together with the key checks below proves that the grid holds these
        // coordinates and no others.
        Assert.Equal(columns * rows, f.Terrain.chunks.Count);
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
                Assert.True(f.Terrain.chunks.ContainsKey(new Vec2i(x, y)));
        }
        // Digging an empty or odd grid is harmless.
        f.Terrain.Dig(new Vec3(5f, 0f, 5f), 3f, 0.5f);
    }

    [Fact]
    public void SharedGridMeshFacesUpInRowOrder()
    {
        using var f = new TerrainFixture(chunkSize: 4, cellSize: 0.5f);
        Mesh grid = f.Terrain.sharedMesh;

        Assert.Equal(25, grid.VertexCount);
        // Index 2 * 5 + 3 is row 2, column 3, so the column sets x (1.5) and the row sets z (1).
        Assert.Equal(new Vec3(0.5f * 3, 0f, 0.5f * 2), grid.Vertices[2 * 5 + 3]);
        // The first cell has corners 0, 1, 5 and 6 and is split along the diagonal from 5 to 1.
        // The last cell, with corners 18, 19, 23 and 24, is split the same way.
        Assert.Equal(new[] { 0, 5, 1, 1, 5, 6 }, grid.Triangles[..6]);
        Assert.Equal(new[] { 18, 23, 19, 19, 23, 24 }, grid.Triangles[^6..]);
        for (int t = 0; t < grid.Triangles.Length; t += 3)
        {
            Vec3 a = grid.Vertices[grid.Triangles[t]], b = grid.Vertices[grid.Triangles[t + 1]], c = grid.Vertices[grid.Triangles[t + 2]];
            Assert.True(Vec3.Cross(b - a, c - a).y > 0f, $"triangle {t / 3} faces down");
        }
    }

    /// <summary>
    /// A chunk's local position is its coordinate times chunk size times cell size and leaves the
    /// origin out, while its bounds are in world space. In the last row chunk 1 sits at local x =
    /// 32, and its centre is at 10 + 32 + 16 = 58. The box is 1 high whatever the cell size.
    /// </summary>
    public static TheoryData<Vec3, float, int, int, string, Vec3, Vec3, Vec3> ChunkPlacements => new()
    {
        // origin, cellSize, chunk x, y, name, local position, bounds centre, bounds size
        { Vec3.Zero, 1f, 2, 1, "Chunk_2_1", new Vec3(64f, 0f, 32f), new Vec3(80f, 0f, 48f), new Vec3(32f, 1f, 32f) },
        { Vec3.Zero, 1f, 0, 0, "Chunk_0_0", Vec3.Zero, new Vec3(16f, 0f, 16f), new Vec3(32f, 1f, 32f) },
        { Vec3.Zero, 0.5f, 3, 2, "Chunk_3_2", new Vec3(48f, 0f, 32f), new Vec3(56f, 0f, 40f), new Vec3(16f, 1f, 16f) },
        { new Vec3(10f, 2f, -5f), 1f, 1, 0, "Chunk_1_0", new Vec3(32f, 0f, 0f), new Vec3(58f, 2f, 11f), new Vec3(32f, 1f, 32f) },
    };

    [Theory]
    [MemberData(nameof(ChunkPlacements))]
    public void ChunkIsNamedPlacedAndBoundedByItsGridCoordinate(Vec3 origin, float cellSize, int x, int y, string name, Vec3 local, Vec3 centre, Vec3 size)
    {
        using var f = new TerrainFixture(cellSize: cellSize, origin: origin);
        TerrainChunk chunk = f.Chunk(x, y);

        Assert.Equal(name, chunk.chunkObject.Name);
        Assert.Same(f.TerrainObject.Transform, chunk.transform.Parent);
        Assert.Equal(local, chunk.transform.LocalPosition);
        Assert.Equal(new Bounds(centre, size), chunk.bounds);
        Assert.Equal(new Vec2i(x, y), chunk.chunkPosition);
    }

    [Fact]
    public void ChunkOwnsItsMeshArraysAndMaterialInstance()
    {
        using var f = new TerrainFixture();
        TerrainChunk a = f.Chunk(0, 0), b = f.Chunk(1, 0);

        Assert.True(a.mesh.IsDynamic);
        Assert.Same(a.mesh, a.meshFilter.Mesh);
        Assert.Same(a.mesh, a.meshCollider.Mesh);
        Assert.NotSame(f.Terrain.sharedMesh, a.mesh);
        // The chunk edits its own vertex array, and the mesh follows only through an update, so
        // the two must not be one array. Sharing with another chunk or with the shared grid would
        // let a dig here move ground elsewhere.
        Assert.NotSame(a.mesh.Vertices, a.vertices);
        Assert.NotSame(a.mesh.Vertices, f.Terrain.sharedMesh.Vertices);
        Assert.NotSame(a.mesh.Triangles, a.triangles);
        Assert.NotSame(a.vertices, b.vertices);
        Assert.Equal(a.vertices.Length, a.mesh.Normals.Length);
        Assert.All(a.mesh.Normals, n => Assert.Equal(Vec3.Up, n));

        Material own = a.meshRenderer.SharedMaterial!;
        Assert.NotSame(f.Material, own);
        Assert.NotSame(own, b.meshRenderer.SharedMaterial);
        Assert.Equal(TerrainShader.LevelName, own.Shader);
        Assert.Equal(0.1f, own.GetFloat("_TransitionHeight", -1f));
        Assert.Equal(1.0f, own.GetFloat("_TextureScale", -1f));
        // The values are set on the chunk's instance, so the material handed to the manager stays
        // unchanged.
        Assert.False(f.Material.HasFloat("_TransitionHeight"));
    }

    /// <summary>
    /// In the first case the dig reaches z = 31.5 + 2 = 33.5, over the border at 32, so both chunks
    /// change shader. With the ground at height 2 the full shader is in use from the start, and the
    /// dig changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 31.5f, true)] // a dig across the border between chunks (0, 0) and (0, 1)
    [InlineData(0f, 10f, false)]
    [InlineData(2f, 10f, false)] // ground raised off height 0 is never level
    public void AChunkDrawsWithTheLevelShaderUntilADigMovesItsGround(float originY, float digZ, bool acrossBorder)
    {
        using var f = new TerrainFixture(origin: new Vec3(0f, originY, 0f));
        string untouched = originY == 0f ? TerrainShader.LevelName : TerrainShader.Name;
        Assert.All(f.Terrain.chunks.Values, c => Assert.Equal(untouched, c.meshRenderer.SharedMaterial!.Shader));

        f.Terrain.Dig(new Vec3(10f, originY, digZ), 2f, 1f);

        Assert.Equal(TerrainShader.Name, f.Chunk(0, 0).meshRenderer.SharedMaterial!.Shader);
        Assert.Equal(acrossBorder ? TerrainShader.Name : untouched, f.Chunk(0, 1).meshRenderer.SharedMaterial!.Shader);
        // The dig reaches x = 12 at most, so the chunk that starts at x = 32 keeps its shader in
        // every case.
        Assert.Equal(untouched, f.Chunk(1, 0).meshRenderer.SharedMaterial!.Shader);
        // The far stand-in draws with its chunk's material.
        if (f.Chunk(0, 0).far is { } far)
            Assert.Same(f.Chunk(0, 0).meshRenderer.SharedMaterial, far.meshRenderer.SharedMaterial);
    }

    [Fact]
    public void UpdateMeshOnACleanChunkChangesNothing()
    {
        using var f = new TerrainFixture();
        TerrainChunk chunk = f.Chunk(1, 1);
        // The baseline is taken before the edit below, so any upload that edit caused would show
        // up as a change.
        f.MarkAllUploaded();
        int serial = chunk.mesh.Serial;

        // Writing to the array directly, instead of digging, leaves isDirty false, so UpdateMesh
        // must not copy the new height. Index 40 is row 1, column 7.
        chunk.vertices[40] = new Vec3(chunk.vertices[40].x, -3f, chunk.vertices[40].z);
        chunk.UpdateMesh();

        Assert.Equal(serial, chunk.mesh.Serial);
        Assert.Equal(MeshChanges.None, f.ChangesSinceUpload(chunk));
        Assert.Equal(0f, chunk.mesh.Vertices[40].y);
    }

    [Fact]
    public void SpawnerStocksEveryChunkInGridOrder()
    {
        var spawner = new RecordingSpawner();
        // 40 / 32 rounds up to 2 rows, giving a 2 by 2 grid.
        using var f = new TerrainFixture(totalWidth: 64, totalHeight: 40, before: _ => IMineralSpawner.Instance = spawner);
        Assert.Equal(new[] { new Vec2i(0, 0), new Vec2i(1, 0), new Vec2i(0, 1), new Vec2i(1, 1) }, spawner.Stocked.Select(s => s.Position));
        Assert.All(spawner.Stocked, s => Assert.Same(f.Terrain.chunks[s.Position], s.Chunk));
    }

    /// <summary>
    /// The static Instance still refers to the spawner after its scene object is destroyed, so a
    /// null check alone would not skip it. The chunk must be built all the same.
    /// </summary>
    [Fact]
    public void DestroyedSpawnerIsSkipped()
    {
        SpawnerBehaviour? spawner = null;
        using var f = new TerrainFixture(totalWidth: 32, totalHeight: 32, before: host =>
        {
            var spawnerObject = new SceneObject("Minerals", host);
            spawner = spawnerObject.AddComponent<SpawnerBehaviour>();
            IMineralSpawner.Instance = spawner;
            SceneObject.Destroy(spawnerObject);
        });
        Assert.Single(f.Terrain.chunks);
        Assert.Equal(0, spawner!.Calls);
    }

    /// <summary>
    /// A plain object with no scene object behind it, which shows that the manager accepts a
    /// spawner that is not a Behaviour.
    /// </summary>
    private sealed class RecordingSpawner : IMineralSpawner
    {
        public List<(TerrainChunk Chunk, Vec2i Position)> Stocked { get; } = new();
        public void GenerateMineralsForChunk(TerrainChunk chunk, Vec2i chunkPosition) => Stocked.Add((chunk, chunkPosition));
    }

    /// <summary>
    /// Has to be a Behaviour so that destroying its scene object destroys it too.
    /// </summary>
    private sealed class SpawnerBehaviour : Behaviour, IMineralSpawner
    {
        public int Calls { get; private set; }
        public void GenerateMineralsForChunk(TerrainChunk chunk, Vec2i chunkPosition) => Calls++;
    }
}
