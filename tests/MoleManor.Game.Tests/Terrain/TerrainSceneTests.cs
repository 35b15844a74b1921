/*
 * Loads the game scene into a test host and checks its diggable ground: its extent, its drawing,
 * the camera's view of it and the vertices that digging lowers. The scene tests create a host,
 * register and load the scene, run a frame and then read the chunks of the TerrainManager. The
 * numbers rest on chunks 32 units wide with 33 vertices a side. The last test needs no host and
 * reads the detail texture's pixels.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Terrain;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Terrain;

public sealed class TerrainSceneTests
{
    [Fact]
    public void ManorHasTheDefaultGroundAtTheOriginInViewOfAMainCamera()
    {
        using var host = GameTestHost.Create();
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        host.RunFrames(1);

        TerrainManager? terrain = SceneObject.FindFirstOfType<TerrainManager>();
        Assert.NotNull(terrain);
        Assert.Equal(Vec3.Zero, terrain.Transform.Position);
        Assert.Equal(16, terrain.chunks.Count);
        // Chunk (3, 3) spans 96 to 128 on x and z, so its centre is 3 * 32 + 16 = 112.
        Assert.Equal(new Vec3(112f, 0f, 112f), terrain.chunks[new Vec2i(3, 3)].bounds.center);
        // Nothing is dug yet: the field draws with the level form of its shader, as the lawns around it do.
        Assert.All(terrain.chunks.Values, c => Assert.Equal(TerrainShader.LevelName, c.meshRenderer.SharedMaterial!.Shader));
        // Ground without its detail texture draws flat: the field and the lawns around it all carry it.
        var renderers = new List<MeshRenderer>();
        host.FindAllOfType(renderers);
        MeshRenderer[] ground = renderers.Where(r => r.SharedMaterial?.Shader is TerrainShader.Name or TerrainShader.LevelName).ToArray();
        // A lawn must be among them, or the next check could pass on the chunks alone.
        Assert.Contains(ground, r => r.SceneObject.Name == "LawnNorth");
        Assert.All(ground, r => Assert.Same(TerrainShader.DetailTexture, r.SharedMaterial!.Texture));

        Camera? camera = Camera.Main;
        Assert.NotNull(camera);
        Vec3 middle = camera.WorldToScreenPoint(new Vec3(64f, 0f, 64f));
        // A point behind the camera can still project inside the picture, so the depth is checked
        // as well.
        Assert.True(middle.z > 0f, "the middle of the ground is behind the camera");
        Assert.InRange(middle.x, 0f, camera.PixelWidth);
        Assert.InRange(middle.y, 0f, camera.PixelHeight);
    }

    /// <summary>
    /// Cells are rounded up to whole chunks of 32: 256 gives 8 a side, 40 gives 2.
    /// </summary>
    [Theory]
    [InlineData(256, 8)]
    [InlineData(40, 2)]
    public void GroundsOptionSetsTheGroundsExtentInWholeChunks(int cells, int side)
    {
        using var host = GameTestHost.Create();
        GameScenes.Register(host, new SceneOptions { GroundsCells = cells });
        host.Scenes.LoadImmediately(GameScenes.Game);
        host.RunFrames(1);

        TerrainManager terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
        Assert.Equal(side * side, terrain.chunks.Count);
        Assert.True(terrain.chunks.ContainsKey(new Vec2i(side - 1, side - 1)));
        // The far corner is dug like any other ground.
        float far = side * 32f - 2f;
        terrain.Dig(new Vec3(far, 0f, far), 3f, 0.5f);
        TerrainChunk corner = terrain.chunks[new Vec2i(side - 1, side - 1)];
        // With side 2, far is 62, which is 30 into the chunk that starts at 32; its vertex is 30 *
        // 33 + 30 = 1020.
        Assert.True(corner.vertices[30 * 33 + 30].y < -0.4f);
    }

    [Fact]
    public void DigDemoLeavesCratersOnTheCornerAndInFrontOfTheCamera()
    {
        using var host = GameTestHost.Create();
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        TerrainManager terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
        // Added before the first frame, so the demo has dug by the time the vertices are read.
        terrain.SceneObject.AddComponent<TerrainDigDemo>();
        host.RunFrames(1);

        TerrainChunk corner = terrain.chunks[new Vec2i(2, 2)];
        Assert.Equal(-4f, corner.vertices[0].y);
        Assert.Equal(-2f, terrain.chunks[new Vec2i(1, 1)].vertices[8 * 33 + 31].y);
    }

    [Fact]
    public void DetailTextureTilesWithoutASeamAndIsMipmapped()
    {
        Texture t = TerrainShader.DetailTexture;
        Assert.True(t.Mipmapped);
        Assert.Equal(t.Width, t.Height);
        int size = t.Width;
        // Pixels hold four bytes each; the first one stands for the brightness here.
        byte At(int x, int y) => t.Pixels[(y * size + x) * 4];
        // Across the wrap the step between neighbours is no larger than inside the texture.
        int inside = 0, across = 0;
        for (int i = 0; i < size; i++)
        {
            inside = Math.Max(inside, Math.Max(Math.Abs(At(size / 2, i) - At(size / 2 - 1, i)), Math.Abs(At(i, size / 2) - At(i, size / 2 - 1))));
            across = Math.Max(across, Math.Max(Math.Abs(At(0, i) - At(size - 1, i)), Math.Abs(At(i, 0) - At(i, size - 1))));
        }
        // If the largest step inside is 10, a step of 12 across the wrap still passes and 13
        // fails.
        Assert.InRange(across, 0, inside + 2);
        // Noise, not a flat fill: it spans most of the range.
        byte min = 255, max = 0;
        for (int i = 0; i < size * size; i++)
        {
            min = Math.Min(min, t.Pixels[i * 4]);
            max = Math.Max(max, t.Pixels[i * 4]);
        }
        Assert.True(max - min > 150, $"the detail spans only {min}..{max}");
    }
}
