using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Routines;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;
using MoleManor.Game.Terrain;

namespace MoleManor.Game.Tests.Terrain;

/// <summary>The bedrock under the ground and the grid's edge, which no dig lowers past.</summary>
public sealed class TerrainFloorTests
{
    private static TipManager Tips(TerrainFixture f)
    {
        var banner = new SceneObject("TipBanner", f.Host);
        TipManager tips = banner.AddComponent<TipManager>();
        tips.tipText = banner.AddComponent<Label>();
        return tips;
    }

    // Digs down a shaft at (40, 20) the way a player does: each dig aimed at the bottom of the last.
    private static void DigShaft(TerrainFixture f, int digs)
    {
        TerrainChunk chunk = f.Chunk(1, 0);
        for (int i = 0; i < digs; i++)
        {
            float bottom = f.Height(chunk, 8, 20);
            f.Terrain.Dig(new Vec3(40f, bottom, 20f), 3f, 0.5f);
        }
    }

    [Fact]
    public void DiggingAtTheBedrockGoesNoDeeper()
    {
        using var f = new TerrainFixture();
        f.Terrain.bedrockHeight = -4f;
        TerrainChunk chunk = f.Chunk(1, 0);

        DigShaft(f, 7); // 3.5 deep: above the bedrock the crater rules hold unchanged
        Assert.Equal(-3.5f, f.Height(chunk, 8, 20), 4);

        DigShaft(f, 20);
        Assert.Equal(-4f, f.Height(chunk, 8, 20), 4);
        Assert.All(f.Terrain.chunks.Values, c => Assert.All(c.vertices, v => Assert.True(v.y >= -4f, $"vertex at {v} is under the bedrock")));

        // The shaft's floor is flat bedrock, and its rim is the same as ever.
        Assert.Equal(-4f, f.Height(chunk, 9, 20), 4);
        Assert.Equal(0f, f.Height(chunk, 8, 24), 4);
    }

    [Fact]
    public void ReachingTheBedrockShowsTheTipOnceUntilADigStopsShort()
    {
        using var f = new TerrainFixture();
        f.Terrain.bedrockHeight = -2f;
        TipManager tips = Tips(f);
        f.Host.RunFrames(1);

        DigShaft(f, 3);
        Assert.Null(tips.currentTipRoutine);

        DigShaft(f, 1); // the ball's bottom would be at -2.0: not below
        Assert.Null(tips.currentTipRoutine);
        DigShaft(f, 1);
        Assert.Equal(TerrainManager.BEDROCK_TIP, tips.tipText!.Text);
        Routine? first = tips.currentTipRoutine;

        DigShaft(f, 5); // still at the bedrock: the tip is not restarted
        Assert.Same(first, tips.currentTipRoutine);

        f.Terrain.Dig(new Vec3(80f, 0f, 80f), 3f, 0.5f); // a fresh spot
        f.Terrain.Dig(new Vec3(40f, -2f, 20f), 3f, 0.5f); // back at the bedrock
        Assert.NotSame(first, tips.currentTipRoutine);
    }

    // Column or row of the grid's edge (a 2 x 2 grid of 32-cell chunks, 64 x 64): dug right on it.
    [Theory]
    [InlineData(0f, 30f)] // west edge
    [InlineData(64f, 40f)] // east edge
    [InlineData(20f, 0f)] // south edge
    [InlineData(45f, 64f)] // north edge
    [InlineData(0f, 0f)] // a corner
    public void TheGridsEdgeStaysAtTheEdgeHeightWhileTheCraterBesideItSinks(float x, float z)
    {
        using var f = new TerrainFixture(totalWidth: 64, totalHeight: 64);
        f.Terrain.edgeHeight = 0f;

        for (int i = 0; i < 12; i++)
            f.Terrain.Dig(new Vec3(x, -0.5f * i, z), 3f, 0.5f);

        foreach (TerrainChunk chunk in f.Terrain.chunks.Values)
        {
            int n = chunk.size;
            for (int i = 0; i <= n; i++)
            {
                for (int j = 0; j <= n; j++)
                {
                    Vec3 v = chunk.transform.TransformPoint(chunk.vertices[i * (n + 1) + j]);
                    bool edge = v.x == 0f || v.x == 64f || v.z == 0f || v.z == 64f;
                    if (edge)
                        Assert.Equal(0f, v.y);
                }
            }
        }
        // One cell in from the edge the crater has its full depth.
        float inX = Math.Clamp(x, 1f, 63f), inZ = Math.Clamp(z, 1f, 63f);
        TerrainChunk inner = f.Chunk(inX < 32f ? 0 : 1, inZ < 32f ? 0 : 1);
        Vec3 local = inner.transform.InverseTransformPoint(new Vec3(inX, 0f, inZ));
        float depth = inner.vertices[(int)local.z * 33 + (int)local.x].y;
        Assert.True(depth < -4f, $"the crater beside the edge is only {depth} deep");
    }

    [Fact]
    public void WithoutAFloorDiggingFollowsTheCraterRulesAllTheWayDown()
    {
        using var f = new TerrainFixture();
        DigShaft(f, 40);
        Assert.Equal(-20f, f.Height(f.Chunk(1, 0), 8, 20), 3);
        Assert.Equal(-19.5f + 2.5f - MathF.Sqrt(8f), f.Height(f.Chunk(1, 0), 9, 20), 3); // one cell off the axis
    }
}
