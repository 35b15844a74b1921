using MoleManor.Game.Tests.Smoke;
using MoleManor.Tests.Robot;

namespace MoleManor.Game.Tests.Player;

/// <summary>
/// The manor in a real window on a private virtual X server, played with xdotool: walk with W, hold the
/// left button to dig, hold Space to fly up, F12 for a screenshot after each step. Each key is held until
/// the game shows it went far enough (or, for the shovel, for a span of the game's own clock).
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class PlayerWindowTests
{
    [XdotoolFact]
    public void F12KeepsOnlyTheGamesScreenshotAndNothingInTheWorkingFolder()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        using var game = new WindowedGame(display.Name);
        game.WaitUntilPlaying();

        game.Screenshot();

        // The game's screenshot is written after the frame that saw F12 has been shown, so any other
        // capture of that key press is on disk by now.
        string[] strays = Directory.GetFiles(game.Folder, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".gif", StringComparison.OrdinalIgnoreCase))
            .Where(f => !Path.GetFileName(f).StartsWith("screenshot-", StringComparison.Ordinal))
            .ToArray();
        Assert.True(strays.Length == 0, "images besides the game's screenshot: " + string.Join(", ", strays) + "\n" + game);
        // raylib's own failed capture is a detail line in the log file, not a warning in the terminal.
        Assert.DoesNotContain("Screenshot could not be saved", game.Output, StringComparison.Ordinal);
    }

    [XdotoolFact]
    public void WalkDigAndFlyShowACraterInTheWindow()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        using var game = new WindowedGame(display.Name);
        SeenPose from = game.WaitUntilPlaying().Player!.Value;

        PngImage start = game.Screenshot();
        game.Press("w", "four steps walked", s => s.Player?.Z >= from.Z + 4f);
        PngImage walked = game.Screenshot();
        game.HoldFor("mousedown 1", "mouseup 1", 1.5f);
        PngImage dug = game.Screenshot();
        float ground = game.See().Player!.Value.Y;
        game.Press("space", "the player flown up", s => s.Player?.Y >= ground + 2.5f);
        PngImage flown = game.Screenshot();

        // Walking slides the ground under the view.
        Assert.True(ChangedShare(start, walked) > 0.2, $"walking changed only {ChangedShare(start, walked):P0} of the picture\n{game}");

        // No bare soil before digging; a crater of it after, where the crosshair was.
        Assert.True(Soil(start).Share < 0.001, $"soil before digging: {Soil(start).Share:P2}");
        (double dugShare, double dugY) = Soil(dug);
        Assert.True(dugShare > 0.01, $"no crater after digging: soil covers {dugShare:P2}\n{game}");

        // Rising above the crater, it slides down the screen (the view looks down ahead).
        (double flownShare, double flownY) = Soil(flown);
        Assert.True(flownShare > 0.005, $"the crater went out of view while flying: {flownShare:P2}");
        Assert.True(flownY > dugY + 10, $"the crater stayed at y {flownY:F0} (was {dugY:F0}): the player did not rise\n{game}");
        Assert.DoesNotContain("[Error]", game.Output);
    }

    // Bare soil: reddish brown, redder than green and blue (grass and sky are not). Counted in the
    // middle of the picture below the horizon (where the manor's red roofs and wooden stalls stand) and
    // above the held shovel and the controls hint; returns its share of that region and its mean row.
    private static (double Share, double MeanY) Soil(PngImage shot)
    {
        int x0 = shot.Width / 5, x1 = shot.Width * 4 / 5, y0 = shot.Height / 5, y1 = shot.Height * 2 / 3;
        long count = 0, samples = 0;
        double rows = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                samples++;
                var (r, g, b, _) = shot[x, y];
                if (r > g + 20 && r > b + 40 && r > 60)
                {
                    count++;
                    rows += y;
                }
            }
        }
        return ((double)count / samples, count == 0 ? 0 : rows / count);
    }

    // Share of the ground between the middle of the picture and the controls hint that changed colour.
    private static double ChangedShare(PngImage a, PngImage b)
    {
        int changed = 0, total = 0;
        for (int y = a.Height / 2; y < a.Height * 3 / 4; y += 3)
        {
            for (int x = 0; x < a.Width * 3 / 5; x += 3)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                total++;
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 24)
                    changed++;
            }
        }
        return (double)changed / total;
    }
}
