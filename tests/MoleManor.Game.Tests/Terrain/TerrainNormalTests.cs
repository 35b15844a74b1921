using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Terrain;

namespace MoleManor.Game.Tests.Terrain;

public sealed class TerrainNormalTests
{
    // The two chunks either side of x = 32 as one 64 x 32 grid: the normals a seamless mesh would have.
    private static Vec3[] SeamlessNormals(TerrainChunk left, TerrainChunk right)
    {
        const int n = 32, w = 2 * n;
        var vertices = new Vec3[(w + 1) * (n + 1)];
        for (int i = 0; i <= n; i++)
        {
            for (int j = 0; j <= w; j++)
            {
                Vec3 v = j <= n ? left.vertices[i * (n + 1) + j] : right.vertices[i * (n + 1) + j - n];
                vertices[i * (w + 1) + j] = new Vec3(j, v.y, i);
            }
        }
        // The chunks' diagonals alternate cell by cell; with an even chunk size the pattern runs on across the border.
        var mesh = new Mesh { Vertices = vertices, Triangles = Primitives.AlternatingGridTriangles(w, n) };
        mesh.RecalculateNormals();
        return mesh.Normals;
    }

    [Theory]
    [InlineData(32f, 10.3f)] // centred on the border
    [InlineData(31.2f, 20f)] // the border inside the rim, off centre
    [InlineData(33.1f, 5.5f)]
    public void ADigAcrossAChunkBorderLeavesNoCreaseInTheLight(float x, float z)
    {
        using var f = new TerrainFixture();
        TerrainChunk left = f.Chunk(0, 0), right = f.Chunk(1, 0);
        for (int i = 0; i < 6; i++)
            f.Terrain.Dig(new Vec3(x, -0.5f * i, z), 3f, 0.5f);

        Vec3[] seamless = SeamlessNormals(left, right);
        for (int i = 0; i <= 32; i++)
        {
            // Column 32 on the left and column 0 on the right are the same points in the world; a
            // chunk row has 33 vertices, a reference row 65.
            Vec3 a = left.mesh.Normals[i * 33 + 32], b = right.mesh.Normals[i * 33];
            Vec3 expected = seamless[i * 65 + 32];
            Assert.True((a - b).Magnitude < 1e-5f, $"row {i}: {a} vs {b}");
            Assert.True((a - expected).Magnitude < 1e-4f, $"row {i}: {a}, seamless {expected}");
        }
    }

    [Fact]
    public void ADigAwayFromBordersTouchesNoNeighbour()
    {
        using var f = new TerrainFixture();
        f.MarkAllUploaded();
        f.Terrain.Dig(new Vec3(10f, 0f, 10f), 3f, 0.5f);
        Assert.NotEqual(MeshChanges.None, f.ChangesSinceUpload(f.Chunk(0, 0)));
        Assert.Equal(MeshChanges.None, f.ChangesSinceUpload(f.Chunk(1, 0)));
        Assert.Equal(MeshChanges.None, f.ChangesSinceUpload(f.Chunk(0, 1)));
    }
}
