using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Terrain;

namespace MoleManor.Game.Tests.Terrain;

public sealed class TerrainFarMeshTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts from undug
    /// ground.
    /// </summary>
    private readonly TerrainFixture _f = new(totalWidth: 64, totalHeight: 64);

    public TerrainFarMeshTests() => _f.Host.RunFrames(1);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void FollowsTheChunksDigsOnEveryFourthRowAndColumnWithItsSkirtBelowTheBorder()
    {
        // One crater inside the chunk and one across its border with the next.
        _f.Terrain.Dig(new Vec3(12f, 0f, 12f), 3f, 0.5f);
        _f.Terrain.Dig(new Vec3(32f, 0f, 20f), 3f, 0.5f);
        TerrainChunk chunk = _f.Chunk(0, 0);
        TerrainFarMesh far = chunk.far!;
        Vec3[] v = far.mesh.Vertices;
        // With 32 cells and a step of 4 this gives 8 coarse cells and 9 vertices a row, so coarse
        // vertex (3, 3) is the chunk's vertex (12, 12).
        int cells = chunk.size / TerrainFarMesh.Step, row = cells + 1;

        for (int i = 0; i <= cells; i++)
        {
            for (int j = 0; j <= cells; j++)
                Assert.Equal(chunk.vertices[i * TerrainFarMesh.Step * (chunk.size + 1) + j * TerrainFarMesh.Step], v[i * row + j]);
        }
        // The neighbouring coarse vertices are 4 away, outside the dig's radius of 3, so only the
        // vertex at the centre can show this crater.
        Assert.True(v[3 * row + 3].y < -0.4f, "the crater at (12, 12) is missing from the coarse grid");
        Assert.True(v[5 * row + cells].y < -0.4f, "the crater on the border at (32, 20) is missing");
        // The skirt: one vertex under each border vertex, SkirtDepth lower.
        Assert.Equal(row * row + 4 * cells, v.Length);
        for (int k = row * row; k < v.Length; k++)
        {
            // Single throws unless exactly one border vertex shares this x and z, which also rules
            // out a stray skirt vertex.
            Vec3 top = v.Take(row * row).Single(p => p.x == v[k].x && p.z == v[k].z && IsBorder(p, chunk));
            Assert.Equal(top.y - TerrainFarMesh.SkirtDepth, v[k].y, 4);
        }
        // Same box as the chunk's, so the chunk and its stand-in swap at one distance.
        Assert.Equal(chunk.mesh.Bounds, far.mesh.Bounds);
        Assert.Equal(chunk.meshRenderer.WorldBounds, far.meshRenderer.WorldBounds);
    }

    [Theory]
    [InlineData(31f, 31.5f)] // by the corner of all four chunks
    [InlineData(32f, 21f)] // across the border of two
    public void AfterDigsAcrossBordersEveryStandInHasItsChunksHeightsAndNormals(float x, float z)
    {
        // Aimed at the bottom of the last each time, as a player digs: the border normals are stitched
        // from both sides, and the stand-ins must show the stitched ones.
        for (int i = 0; i < 3; i++)
            _f.Terrain.Dig(new Vec3(x, -0.5f * i, z), 3f, 0.5f);

        foreach (TerrainChunk chunk in _f.Terrain.chunks.Values)
        {
            TerrainFarMesh far = chunk.far!;
            int cells = chunk.size / TerrainFarMesh.Step, row = cells + 1;
            for (int i = 0; i <= cells; i++)
            {
                for (int j = 0; j <= cells; j++)
                {
                    int fine = i * TerrainFarMesh.Step * (chunk.size + 1) + j * TerrainFarMesh.Step;
                    Assert.Equal(chunk.vertices[fine], far.mesh.Vertices[i * row + j]);
                    Vec3 near = chunk.mesh.Normals[fine], coarse = far.mesh.Normals[i * row + j];
                    Assert.True(near == coarse, $"chunk {chunk.chunkPosition} vertex ({j * TerrainFarMesh.Step}, {i * TerrainFarMesh.Step}): normal {near}, stand-in {coarse}");
                }
            }
        }
        // On flat ground the normals would agree trivially, so at least one must be tilted.
        Assert.Contains(_f.Chunk(0, 0).far!.mesh.Normals, n => n.y < 0.99f);
    }

    [Fact]
    public void GridFacesUpAndTheSkirtFacesAwayFromTheChunk()
    {
        TerrainChunk chunk = _f.Chunk(1, 1);
        Mesh mesh = chunk.far!.mesh;
        Vec3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        var middle = new Vec3(chunk.size / 2f, 0f, chunk.size / 2f);
        int skirt = 0;
        for (int k = 0; k < t.Length; k += 3)
        {
            Vec3 a = v[t[k]], b = v[t[k + 1]], c = v[t[k + 2]];
            Vec3 n = Vec3.Cross(b - a, c - a);
            // Skirt walls are vertical and their normals have no upward part, so whatever does not
            // face up is taken as skirt.
            if (n.y > 0f)
                continue;
            skirt++;
            Vec3 centre = (a + b + c) / 3f - middle;
            Assert.True(Vec3.Dot(n, new Vec3(centre.x, 0f, centre.z)) > 0f, $"skirt triangle {k / 3} faces into the chunk");
        }
        // 8 cells on each of 4 sides, 2 triangles apiece, make 64. A grid triangle facing down
        // would be counted as well and break the sum.
        Assert.Equal(2 * 4 * (chunk.size / TerrainFarMesh.Step), skirt);
    }

    [Fact]
    public void TheCameraDrawsEachChunkOrItsStandInNeverBothAndTheStandInOnlyFarAway()
    {
        using var wide = new TerrainFixture(totalWidth: 256, totalHeight: 256);
        var eye = new SceneObject("Eye", wide.Host);
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vec3(8f, 30f, -10f);
        eye.Transform.Rotation = Quat.LookRotation(new Vec3(0.4f, -0.3f, 1f), Vec3.Up);
        var device = (RecordingRenderDevice)wide.Host.Devices.Renderer;
        wide.Host.RunFrames(1);

        int near = 0, far = 0;
        foreach (TerrainChunk chunk in wide.Terrain.chunks.Values)
        {
            bool detailed = device.DrawnRenderers.Contains(chunk.meshRenderer);
            bool coarse = device.DrawnRenderers.Contains(chunk.far!.meshRenderer);
            Assert.False(detailed && coarse, $"{chunk.chunkObject.Name} is drawn twice");
            float distance = MathF.Sqrt(chunk.meshRenderer.WorldBounds.SqrDistance(eye.Transform.Position));
            if (detailed)
                Assert.True(distance <= TerrainFarMesh.Distance);
            if (coarse)
                Assert.True(distance > TerrainFarMesh.Distance);
            near += detailed ? 1 : 0;
            far += coarse ? 1 : 0;
        }
        // A chunk out of view may be drawn neither way, so an empty view would pass the loop
        // without this.
        Assert.True(near > 0 && far > 0, $"{near} detailed and {far} coarse chunks in view");
    }

    /// <summary>
    /// Exact comparison works because p is local to the chunk and the cells are 1 wide, so border
    /// coordinates are whole numbers.
    /// </summary>
    private static bool IsBorder(Vec3 p, TerrainChunk chunk) => p.x == 0f || p.z == 0f || p.x == chunk.size || p.z == chunk.size;
}
