using MoleManor.Engine.Storage;
using MoleManor.Game.Progress;
using MoleManor.Game.Tests.Smoke;

namespace MoleManor.Game.Tests.Economy;

/// <summary>The backpack screen in a real window, opened and closed with the keyboard through xdotool.</summary>
public sealed class EconomyWindowTests
{
    [XdotoolFact]
    public void BackpackOpensWithBAndClosesWithEscapeInTheWindow()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        using var game = new WindowedGame(display.Name, Saved);
        game.WaitForWindow();
        game.WaitForLog("Scene loaded: " + Scenes.GameScenes.Game);
        Thread.Sleep(500);

        PngImage field = game.Screenshot();
        game.Hold("keydown b", "keyup b", WindowedGame.TapMilliseconds);
        Thread.Sleep(400);
        PngImage backpack = game.Screenshot();
        game.Hold("keydown Escape", "keyup Escape", WindowedGame.TapMilliseconds);
        Thread.Sleep(400);
        PngImage closed = game.Screenshot();

        // The screen is a dark panel over the middle of the view, gone again after Escape.
        Assert.True(DarkShare(field, 0.35, 0.65) < 0.2, $"the field is dark in the middle: {DarkShare(field, 0.35, 0.65):P0}\n{game}");
        Assert.True(DarkShare(backpack, 0.35, 0.65) > 0.7, $"no backpack panel: {DarkShare(backpack, 0.35, 0.65):P0}\n{game}");
        Assert.True(DarkShare(closed, 0.35, 0.65) < 0.2, $"the backpack stayed open after Escape: {DarkShare(closed, 0.35, 0.65):P0}\n{game}");

        // The first row of slots: the rare piece's name in blue, the legendary one's in gold.
        Assert.True(Tinted(backpack, (r, g, b) => b > 200 && r < 120 && g > 90 && g < 170) > 10, "no blue name on the slots");
        Assert.True(Tinted(backpack, (r, g, b) => r > 200 && g > 160 && g < 230 && b < 60) > 10, "no gold name on the slots");
        Assert.DoesNotContain("[Error]", game.Output);
    }

    private static void Saved(PreferenceStore store)
    {
        store.SetInt(DataManager.COINS_KEY, 500);
        store.SetInt("ControlsHintShown", 1);
        string[] pieces =
        {
            "{\"mineralName\":\"煤块\",\"value\":18,\"slot\":0}",
            "{\"mineralName\":\"紫晶洞\",\"value\":120,\"slot\":1}",
            "{\"mineralName\":\"钻石\",\"value\":640,\"slot\":2}",
        };
        store.SetInt(DataManager.INVENTORY_COUNT_KEY, pieces.Length);
        for (int i = 0; i < pieces.Length; i++)
            store.SetString(DataManager.INVENTORY_PREFIX + i, pieces[i]);
    }

    // Share of dark panel pixels in a band of the picture (the middle rows, columns x0 … x1 of the width).
    private static double DarkShare(PngImage shot, double x0, double x1)
    {
        int dark = 0, total = 0;
        for (int y = shot.Height * 45 / 100; y < shot.Height * 60 / 100; y += 3)
        {
            for (int x = (int)(shot.Width * x0); x < (int)(shot.Width * x1); x += 3)
            {
                var (r, g, b, _) = shot[x, y];
                total++;
                if (Math.Max(r, Math.Max(g, b)) < 80)
                    dark++;
            }
        }
        return (double)dark / total;
    }

    // Pixels of a colour where the first row of slots lies (below the panel's title and fill label).
    private static int Tinted(PngImage shot, Func<int, int, int, bool> match)
    {
        int count = 0;
        for (int y = shot.Height * 30 / 100; y < shot.Height * 36 / 100; y++)
        {
            for (int x = shot.Width * 22 / 100; x < shot.Width * 78 / 100; x++)
            {
                var (r, g, b, _) = shot[x, y];
                if (match(r, g, b))
                    count++;
            }
        }
        return count;
    }
}
