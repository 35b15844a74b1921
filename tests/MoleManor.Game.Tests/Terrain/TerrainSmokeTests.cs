using MoleManor.Engine.Maths;
using MoleManor.Game.Tests.Smoke;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Terrain;

/// <summary>The manor drawn in a real window with --dig-demo: craters show as bare soil in the grass.</summary>
[Collection(ProcessWide.Name)]
public sealed class TerrainSmokeTests
{
    [XvfbFact]
    public void DugCratersShowSoilWhereTheGroundAroundStaysGrass()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        using GameRun run = GameRun.Start(display.Name,
            "--scene", GameScenes.Game, "--dig-demo", "--frames", "20", "--screenshot", "{folder}/craters.png", "--profile", "{folder}/profile");
        string path = Path.Combine(run.Folder, "craters.png");
        Assert.True(run.ExitCode == 0 && File.Exists(path), run.ToString());
        PngImage shot = PngImage.Load(path);

        // The player starts facing the middle of the grounds: the last crater of the row and the corner lie ahead.
        foreach (Vec3 crater in new[] { TerrainDigDemo.RowCrater(3), TerrainDigDemo.CornerCrater })
        {
            (int x, int y) = Project(crater + new Vec3(0f, -0.5f, 0f), shot);
            Assert.True(Fraction(shot, x, y, 2, p => p.R > p.G) > 0.8, $"no soil in the crater at {crater} (pixel {x}, {y}): {shot[x, y]}");
        }
        foreach (Vec3 grass in new[] { new Vec3(56f, 0f, 52f), new Vec3(74f, 0f, 56f), new Vec3(60f, 0f, 75f) })
        {
            (int x, int y) = Project(grass, shot);
            Assert.True(Fraction(shot, x, y, 2, p => p.G > p.R) > 0.8, $"no grass at {grass} (pixel {x}, {y}): {shot[x, y]}");
        }
    }

    private static (int X, int Y) Project(Vec3 world, PngImage shot) =>
        ScreenshotProbe.Project(world, GameScenes.PlayerStartView.Position, GameScenes.PlayerStartView.Rotation, shot);

    private static double Fraction(PngImage shot, int cx, int cy, int half, Func<(byte R, byte G, byte B, byte A), bool> test) =>
        ScreenshotProbe.Fraction(shot, cx, cy, half, test);
}
