using MoleManor.Engine.Storage;
using MoleManor.Game.Progress;
using MoleManor.Game.Tests.Smoke;

namespace MoleManor.Game.Tests.Economy;

/// <summary>
/// The economy's screens in a real window, played with xdotool: the backpack by B, then a walk through
/// the north gate to the merchant's stall (the sell panel) and along the yard to the workbench (the
/// shop), with a screenshot of each. Every key is held until the game shows what it did.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class EconomyWindowTests
{
    [XdotoolFact]
    public void BackpackSellPanelAndShopShowInTheWindow()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        using var game = new WindowedGame(display.Name, Saved);
        game.WaitUntilPlaying();

        PngImage field = game.Screenshot();
        game.Press("b", "the backpack", s => s.Shows("煤块"));
        PngImage backpack = game.Screenshot();
        game.Press("b", "the backpack closed", s => !s.Shows("煤块"));

        // Straight ahead through the north gate into the yard, then left to the stall's counter.
        float yard = Scenes.GameScenes.StallPosition.z - 3f;
        game.Press("w", "the player in the yard", s => s.Player?.Z >= yard);
        game.Press("a", "the sell panel at the stall", s => s.Shows("全部出售"));
        PngImage sell = game.Screenshot();
        // Right along the yard to the workbench: leaving the stall closes its panel.
        game.Press("d", "the shop at the workbench", s => s.Shows("升级") && !s.Shows("全部出售"));
        PngImage shop = game.Screenshot();

        // A screen is a dark panel over the middle of the view; the shop's is wider than the other two.
        Assert.True(DarkShare(field, 0.35, 0.65) < 0.2, $"the field is dark in the middle: {DarkShare(field, 0.35, 0.65):P0}\n{game}");
        Assert.True(DarkShare(backpack, 0.35, 0.65) > 0.7, $"no backpack panel: {DarkShare(backpack, 0.35, 0.65):P0}\n{game}");
        Assert.True(DarkShare(sell, 0.35, 0.65) > 0.7, $"no sell panel at the stall: {DarkShare(sell, 0.35, 0.65):P0}\n{game}");
        Assert.True(DarkShare(shop, 0.35, 0.65) > 0.7, $"no shop at the workbench: {DarkShare(shop, 0.35, 0.65):P0}\n{game}");
        Assert.True(DarkShare(shop, 0.14, 0.18) > 0.7, $"the shop is not the wide panel: {DarkShare(shop, 0.14, 0.18):P0}");
        Assert.True(DarkShare(sell, 0.14, 0.18) < 0.5, $"the sell panel is as wide as the shop: {DarkShare(sell, 0.14, 0.18):P0}");

        // The backpack's first row of slots: the rare piece's name in blue, the legendary one's in gold.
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
