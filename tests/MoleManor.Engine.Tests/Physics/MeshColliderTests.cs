using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using static MoleManor.Engine.Tests.Physics.PhysicsFixture;
using PhysicsQueries = MoleManor.Engine.Physics.Physics;

namespace MoleManor.Engine.Tests.Physics;

public sealed class MeshColliderTests
{
    [Fact]
    public void SleepingBodyOverAFreshCraterFallsInAndRests()
    {
        using var host = TestHost.Create();
        MeshCollider[] chunks = { Chunk(0, 0), Chunk(32, 0), Chunk(0, 32), Chunk(32, 32) };
        // A body resting over the common corner of four chunks.
        Rigidbody player = Player(new Vec3(32.3f, 1.5f, 32.2f), radius: 0.4f, height: 1.8f);
        Steps(host, 200);
        Assert.True(player.IsSleeping);
        float before = player.Position.y;

        foreach (MeshCollider chunk in chunks)
        {
            Dig(chunk, new Vec3(32f, 0f, 32f), radius: 3f, depth: 1.5f);
            Assert.True(chunk.LastRefreshWasInPlace);
            Assert.True(chunk.LastRefreshTriangles > 0);
        }
        // The ground under the body now lies 1.32 m down: the old surface is gone, the new one is found.
        var results = new List<Collider>();
        Assert.Equal(0, PhysicsQueries.OverlapSphere(new Vec3(32.3f, -0.2f, 32.2f), 0.2f, results, Layers.GetMask("Terrain")));
        Assert.True(PhysicsQueries.OverlapSphere(new Vec3(32.3f, -1.3f, 32.2f), 0.2f, results, Layers.GetMask("Terrain")) >= 1);

        Steps(host, 200);
        Assert.True(player.Position.y < before - 0.9f, $"fell from {before} to {player.Position.y}");
        Assert.True(MathF.Abs(player.Velocity.y) < 0.01f, "rests in the crater");
        // Resting on the cone-shaped crater floor: ground lies right below the capsule's bottom (0.9 under its centre).
        Assert.True(PhysicsQueries.Raycast(player.Position, Vec3.Down, out RaycastHit hit, 5f, Layers.GetMask("Terrain")));
        Assert.InRange(hit.distance, 0.88f, 1.05f);
    }

    [Fact]
    public void DeepDigsBeyondThePaddingStillCollide()
    {
        using var host = TestHost.Create();
        MeshCollider chunk = Chunk(0, 0);
        Rigidbody player = Player(new Vec3(16.2f, 1.01f, 16.3f), radius: 0.4f, height: 1.8f);
        Steps(host, 100);
        // A flat-bottomed pit 8 m deeper than the padding at once: its floor leaves its tiles' padded boxes.
        float pit = MeshTile.PadBelow + 8f;
        Mesh mesh = chunk.Mesh!;
        Vec3[] v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            if (MathF.Abs(v[i].x - 16f) <= 4f && MathF.Abs(v[i].z - 16f) <= 4f)
                v[i] = new Vec3(v[i].x, v[i].y - pit, v[i].z);
        }
        mesh.Vertices = v;
        chunk.Refresh();
        Assert.True(chunk.LastRefreshWasInPlace);
        Assert.True(chunk.LastRefreshTreeUpdates > 0, "digs deeper than the box padding move tiles in the tree");
        var results = new List<Collider>();
        Assert.Equal(1, PhysicsQueries.OverlapSphere(new Vec3(15.3f, 0.1f - pit, 15.6f), 0.2f, results));

        Steps(host, 400);
        Assert.InRange(player.Position.y, 0.88f - pit, 0.91f - pit);
        Assert.True(MathF.Abs(player.Velocity.y) < 0.01f);
    }

    [Fact]
    public void GroundTrianglesStayOutOfTheActiveSetWhileABodyRestsOnThem()
    {
        using var host = TestHost.Create();
        MeshCollider[] chunks = { Chunk(0, 0), Chunk(32, 0) };
        PhysicsWorld world = host.Physics;
        // From the start, before any step: ground tiles (of thousands of triangles) that never pair with each other.
        Assert.All(chunks.SelectMany(c => c.Tiles), tile => Assert.False(world.Tree.IsActive(tile)));

        // Nor does the broad phase keep pairs between ground on both sides of a border, or with the
        // triggers buried under it: nothing dynamic is there to meet them.
        TriggerSphere(new Vec3(31.9f, -2f, 5f), 1f);
        TriggerSphere(new Vec3(12f, -0.3f, 12f), 0.5f);
        Steps(host, 1);
        Assert.Equal(0, world.PotentialPairCount);

        Rigidbody player = Player(new Vec3(31.95f, 1.5f, 10.3f), radius: 0.4f, height: 1.8f);
        Steps(host, 100);
        Assert.All(chunks.SelectMany(c => c.Tiles), tile => Assert.False(world.Tree.IsActive(tile)));
        Assert.InRange(world.PotentialPairCount, 1, 40);
        Assert.InRange(player.Position.y, 0.88f, 0.91f);

        Dig(chunks[0], new Vec3(31.95f, 0f, 10.3f), radius: 2f, depth: 0.5f);
        Dig(chunks[1], new Vec3(31.95f, 0f, 10.3f), radius: 2f, depth: 0.5f);
        Steps(host, 100);
        Assert.All(chunks.SelectMany(c => c.Tiles), tile => Assert.False(world.Tree.IsActive(tile)));
        Assert.True(player.Position.y < 0.6f, $"sank into the crater to {player.Position.y}");
        Assert.True(PhysicsQueries.Raycast(player.Position, Vec3.Down, out RaycastHit hit, 5f, Layers.GetMask("Terrain")));
        Assert.InRange(hit.distance, 0.88f, 1.05f);
    }

    [Fact]
    public void RefreshComparesOnlyTheVerticesEditedSinceItLastLooked()
    {
        using var host = TestHost.Create();
        MeshCollider chunk = Chunk(0, 0, quads: 8);
        Mesh mesh = chunk.Mesh!;
        Vec3[] v = mesh.Vertices;

        // Row 4 of the 9 x 9 grid: vertex 40 is its middle.
        v[40] = new Vec3(v[40].x, -0.5f, v[40].z);
        mesh.MarkChanged(MeshChanges.Positions, 36, 9);
        chunk.Refresh();
        Assert.True(chunk.LastRefreshWasInPlace);
        Assert.Equal(9, chunk.LastRefreshVerticesCompared);
        Assert.Equal(6, chunk.LastRefreshTriangles);
        Assert.True(PhysicsQueries.Raycast(v[40] + new Vec3(0.05f, 5f, 0.02f), Vec3.Down, out RaycastHit hit));
        Assert.True(hit.point.y < -0.45f);

        // Two edits since, with a read by another consumer in between: the collider compares the rows
        // from the first to the last of them (9 to 72), finds both, and no more.
        v[10] = new Vec3(v[10].x, -1f, v[10].z);
        mesh.MarkChanged(MeshChanges.Positions, 9, 9);
        mesh.GetChangesSince(mesh.Serial - 1, MeshChanges.All, out _, out _);
        v[70] = new Vec3(v[70].x, -1f, v[70].z);
        mesh.MarkChanged(MeshChanges.Positions, 63, 9);
        chunk.Refresh();
        Assert.Equal(63, chunk.LastRefreshVerticesCompared);
        Assert.Equal(12, chunk.LastRefreshTriangles);
        Assert.True(PhysicsQueries.Raycast(v[10] + new Vec3(0.05f, 5f, 0.02f), Vec3.Down, out hit));
        Assert.True(hit.point.y < -0.9f);
    }

    [Fact]
    public void NewTopologyRebuildsAndNoneRemovesTheShapeAtTheNextStep()
    {
        using var host = TestHost.Create();
        MeshCollider chunk = Chunk(0, 0, quads: 8);
        var origin = new Vec3(3.3f, 5f, 3.6f);
        Assert.True(PhysicsQueries.Raycast(origin, Vec3.Down, out _));

        chunk.Mesh = GridMesh(4);
        Assert.False(chunk.LastRefreshWasInPlace);
        Assert.Equal(32, chunk.TriangleCount);
        Assert.True(PhysicsQueries.Raycast(origin, Vec3.Down, out _));
        Assert.False(PhysicsQueries.Raycast(new Vec3(6.3f, 5f, 6.6f), Vec3.Down, out _));

        Mesh mesh = chunk.Mesh!;
        chunk.Mesh = null;
        Assert.False(PhysicsQueries.Raycast(origin, Vec3.Down, out _));
        Steps(host, 1);
        Assert.Equal(0, chunk.TriangleCount);
        Assert.Empty(chunk.Tiles);
        chunk.Mesh = mesh;
        Assert.True(PhysicsQueries.Raycast(origin, Vec3.Down, out _));
    }

    [Fact]
    public void RebuiltMeshWithEqualTrianglesStillTakesTheFastPath()
    {
        using var host = TestHost.Create();
        MeshCollider chunk = Chunk(0, 0, quads: 8);
        Mesh mesh = chunk.Mesh!;
        var v = (Vec3[])mesh.Vertices.Clone();
        var triangles = (int[])mesh.Triangles.Clone();
        v[40] = new Vec3(v[40].x, -0.5f, v[40].z);
        // As a terrain chunk uploads its working arrays: clear, then the same vertex count and triangles.
        mesh.Clear();
        mesh.SetVertices(v);
        mesh.Triangles = triangles;
        chunk.Refresh();
        Assert.True(chunk.LastRefreshWasInPlace);
        Assert.Equal(6, chunk.LastRefreshTriangles);
        Vec3 p = v[40] + new Vec3(0.1f, 0f, 0.05f);
        Assert.True(PhysicsQueries.Raycast(p + Vec3.Up * 5f, Vec3.Down, out RaycastHit hit));
        Assert.True(hit.point.y < -0.4f);
    }

    [Theory]
    // A grid of 9 x 9 quads has 162 triangles: one tile of 128 (rows 0 to 6 and the first quad of row 7)
    // and one of 34. Points in the first tile, in the last and partial one, and on two of their borders.
    [InlineData(1.3f, 1.6f)]
    [InlineData(7.4f, 8.3f)]
    [InlineData(1.0f, 7.5f)]
    [InlineData(4.5f, 7.0f)]
    public void EveryTileOfATurnedMeshCollidesAndAnswersQueries(float x, float z)
    {
        using var host = TestHost.Create();
        MeshCollider chunk = Chunk(0, 0, quads: 9);
        chunk.Transform.Position = new Vec3(5f, 0.5f, -3f);
        chunk.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        Vec3 point = chunk.Transform.TransformPoint(new Vec3(x, 0f, z));

        Assert.True(PhysicsQueries.Raycast(point + Vec3.Up * 5f, Vec3.Down, out RaycastHit hit));
        Assert.Same(chunk, hit.collider);
        Assert.Equal(5f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.y, 3);
        var results = new List<Collider>();
        Assert.Equal(1, PhysicsQueries.OverlapSphere(point + new Vec3(0f, 0.1f, 0f), 0.2f, results));
        Assert.Equal(0, PhysicsQueries.OverlapSphere(point + new Vec3(0f, 0.5f, 0f), 0.2f, results));

        Rigidbody player = Player(point + new Vec3(0f, 1.5f, 0f), radius: 0.4f, height: 1.8f);
        Steps(host, 150);
        Assert.InRange(player.Position.y, 0.5f + 0.88f, 0.5f + 0.91f);
        Assert.True(MathF.Abs(player.Velocity.y) < 0.01f, "rests on the ground");
    }

    [Fact]
    public void ScaledAndMovedChunksFollowTheirTransform()
    {
        using var host = TestHost.Create();
        MeshCollider chunk = Chunk(0, 0, quads: 4);
        chunk.Transform.LocalScale = new Vec3(2f, 1f, 2f);
        chunk.Transform.Position = new Vec3(10f, 1f, 0f);
        Assert.True(PhysicsQueries.Raycast(new Vec3(17.3f, 5f, 7.6f), Vec3.Down, out RaycastHit hit));
        Assert.Equal(4f, hit.distance, 3);
        Assert.False(PhysicsQueries.Raycast(new Vec3(3.3f, 5f, 3.6f), Vec3.Down, out _));
    }
}
