using MoleManor.Engine.Maths;
using MoleManor.Game.Minerals;
using MoleManor.Game.Tests.Smoke;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Minerals;

/// <summary>
/// The manor in a real window with --find-demo: the player stands in a pit over a buried piece, so the
/// detector in the left hand lights up, the collect button shows and the piece's name floats over it.
/// Each frame is a 60th of a second of the game, however long it takes to draw, so the screenshot shows
/// the same moment (two thirds of a second in, the player standing still) on a fast or a busy machine.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class DetectorWindowTests
{
    [XvfbFact]
    public void DetectorLightsCollectButtonAndNameLabelShowOverAFoundMineral()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        using GameRun run = GameRun.Start(display.Name, "--scene", GameScenes.Game, "--find-demo", "--seed", "3",
            "--frames", "40", "--frame-time", "0.0166667", "--screenshot", "{folder}/found.png", "--profile", "{folder}/profile");
        string path = Path.Combine(run.Folder, "found.png");
        Assert.True(run.ExitCode == 0 && File.Exists(path), run.ToString());
        string log = File.ReadAllText(Path.Combine(run.ProfileFolder, "molemanor.log"));
        Assert.Contains("Find demo: dug down to ", log, StringComparison.Ordinal);
        PngImage shot = PngImage.Load(path);

        // The lights, seen from the camera: in a pit dug down to a piece the signal passes all three
        // thresholds, so the first is lit green and the third red.
        (int x1, int y1) = Light(0, shot);
        (int x3, int y3) = Light(2, shot);
        Assert.True(Fraction(shot, x1, y1, 2, p => p.G > 200 && p.R < 120 && p.B < 150) > 0.6, $"first light not lit green at ({x1}, {y1}): {shot[x1, y1]}");
        Assert.True(Fraction(shot, x3, y3, 2, p => p.R > 200 && p.G < 110 && p.B < 100) > 0.6, $"third light not lit red at ({x3}, {y3}): {shot[x3, y3]}");

        // The name label in the common colour (00FF00) above the middle of the view.
        int green = Count(shot, shot.Width / 4, shot.Width * 3 / 4, shot.Height / 3, shot.Height * 3 / 4,
            p => p.G > 220 && p.R < 60 && p.B < 60);
        Assert.True(green > 150, $"no name label: {green} pixels of its colour");

        // The orange collect button to the right of the crosshair.
        var centre = new Vec2(shot.Width / 2f, shot.Height / 2f);
        float scale = shot.Height / 1080f;
        int bx = (int)(centre.x + GameScenes.CollectButtonPosition.x * scale), by = (int)(centre.y - GameScenes.CollectButtonPosition.y * scale);
        Assert.True(Fraction(shot, bx - (int)(110 * scale), by, 3, p => p.R > 200 && p.G > 130 && p.G < 190 && p.B < 90) > 0.8,
            $"no collect button at ({bx}, {by}): {shot[bx, by]}");
    }

    // A light's pixel: its place on the model, carried through the model's pose into the camera's view.
    private static (int X, int Y) Light(int index, PngImage shot)
    {
        Vec3 inCamera = DetectorModel.HeldPosition + DetectorModel.HeldRotation * DetectorModel.LightPositions[index];
        return ScreenshotProbe.Project(inCamera, Vec3.Zero, Quat.Identity, shot);
    }

    private static double Fraction(PngImage shot, int cx, int cy, int half, Func<(byte R, byte G, byte B, byte A), bool> test) =>
        ScreenshotProbe.Fraction(shot, cx, cy, half, test);

    private static int Count(PngImage shot, int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (test(shot[x, y]))
                    n++;
            }
        }
        return n;
    }
}
