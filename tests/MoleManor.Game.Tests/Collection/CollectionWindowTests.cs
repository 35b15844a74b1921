using MoleManor.Engine.Storage;
using MoleManor.Game.Collection;
using MoleManor.Game.Minerals;
using MoleManor.Game.Tests.Smoke;

namespace MoleManor.Game.Tests.Collection;

/// <summary>
/// The collection book in a real window, played with xdotool: C opens it on the cards (the one kind
/// found in colour, the others as dark silhouettes), the tabs lead to the records, C closes it.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class CollectionWindowTests
{
    [XdotoolFact]
    public void TheBookShowsItsCardsAndRecordsInTheWindow()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        using var game = new WindowedGame(display.Name, Saved);
        game.WaitUntilPlaying();

        PngImage field = game.Screenshot();
        game.Press("c", "the collection book", s => s.Shows("记录"));
        PngImage cards = game.Screenshot();
        // The tabs are the book's first buttons: the arrows move the focus to 记录, Enter shows it.
        game.HoldFor("keydown Right", "keyup Right", 0.1f);
        game.HoldFor("keydown Right", "keyup Right", 0.1f);
        game.Press("Return", "the records page", s => s.Shows("我的记录"));
        PngImage records = game.Screenshot();
        game.Press("c", "the book closed", s => !s.Shows("记录"));
        PngImage closed = game.Screenshot();

        // The gold ingots' card (second row, middle) shows its picture in gold; the coal's (first card) only a dark shape.
        Assert.True(Count(cards, 0.36, 0.47, 0.45, 0.59, Gold) > 300, $"no gold picture on the ingots' card: {Count(cards, 0.36, 0.47, 0.45, 0.59, Gold)}\n{game}");
        Assert.Equal(0, Count(cards, 0.06, 0.16, 0.2, 0.34, Bright));
        Assert.True(Count(field, 0.36, 0.47, 0.45, 0.59, Gold) < 50, "gold in the field before the book opened");
        // The records page has no cards; closing the book gives the field back.
        Assert.True(Count(records, 0.36, 0.47, 0.45, 0.59, Gold) < 50, "the cards are still shown on the records page");
        Assert.True(Count(closed, 0.06, 0.16, 0.2, 0.34, Bright) > 300, "the book did not close");
        Assert.Contains("Achievement earned", game.Output + File.ReadAllText(Path.Combine(game.Folder, "profile", "molemanor.log")));
        Assert.DoesNotContain("[Error]", game.Output);
    }

    private static void Saved(PreferenceStore store)
    {
        store.SetInt("ControlsHintShown", 1);
        store.SetString(PlayerRecords.COLLECTION_PREFIX + "金锭", "{\"count\":2,\"bestValue\":180,\"deepestFind\":14.5,\"firstFound\":\"2027-01-03\"}");
        store.SetInt(PlayerRecords.FoundKey(MineralRarity.Rare), 2);
    }

    private static bool Gold(int r, int g, int b) => r > 190 && g > 130 && g < 220 && b < 90;
    private static bool Bright(int r, int g, int b) => Math.Max(r, Math.Max(g, b)) > 110;

    // Pixels matching in a box of the picture, given as fractions of its width and height.
    private static int Count(PngImage shot, double x0, double x1, double y0, double y1, Func<int, int, int, bool> match)
    {
        int count = 0;
        for (int y = (int)(shot.Height * y0); y < (int)(shot.Height * y1); y++)
        {
            for (int x = (int)(shot.Width * x0); x < (int)(shot.Width * x1); x++)
            {
                var (r, g, b, _) = shot[x, y];
                if (match(r, g, b))
                    count++;
            }
        }
        return count;
    }
}
