namespace MoleManor.Package.Tests;

/// <summary>What a screenshot of the first start shows: the publisher's notice with the user agreement over it.</summary>
public static class NoticePicture
{
    /// <summary>
    /// Fails unless shot is a 1280x720 picture of the notice: the agreement's light panel in the middle,
    /// its green 同意 button, the age badge's green square top right and the dark notice around them.
    /// A black, blank or other picture fails, naming what it missed. scale 2 expects the 2560x1440
    /// picture of a window on a display scaled to 2x.
    /// </summary>
    public static void AssertIsTheNotice(string shot, int scale = 1)
    {
        Assert.True(File.Exists(shot), $"no screenshot at {shot}");
        var png = Game.Tests.Smoke.PngImage.Load(shot);
        Assert.Equal((1280 * scale, 720 * scale), (png.Width, png.Height));
        Check(png, "the agreement's light panel", 240, 150, 1040, 520, 0.55, p => p.R > 215 && p.G > 210 && p.B > 200);
        Check(png, "the green 同意 button", 705, 560, 935, 610, 0.6, p => p.G > 140 && p.G > p.R + 60 && p.G > p.B + 30);
        Check(png, "the age badge", 1160, 35, 1245, 115, 0.5, p => p.G > 60 && p.G > p.R + 25 && p.G > p.B + 15);
        Check(png, "the dark notice beside the panel", 20, 250, 180, 550, 0.9, p => p.R < 90 && p.G < 90 && p.B < 110);
    }

    private static void Check(Game.Tests.Smoke.PngImage png, string what, int x0, int y0, int x1, int y1, double share,
        Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int scale = png.Width / 1280;
        double found = Share(png, x0 * scale, y0 * scale, x1 * scale, y1 * scale, test);
        Assert.True(found >= share, $"the screenshot does not show {what}: {found:P0} of its pixels match, {share:P0} expected");
    }

    private static double Share(Game.Tests.Smoke.PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int hits = 0, total = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                total++;
                if (test(png[x, y]))
                    hits++;
            }
        }
        return (double)hits / total;
    }
}
