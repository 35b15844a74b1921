/*
 * Drives the backpack screen, the sell panel, the inventory button and the mineral record lookup
 * through EconomyFixture, which gives each test its own store and host. A test seeds the store,
 * builds a screen, changes the data or presses a button, then reads labels, slots and rows back.
 * No refresh is asked for in between, so a passing check also shows that the screen heard of the
 * change by itself. Building the sell panel shuts an open backpack screen, which then keeps its
 * last contents, so the order of building matters once the backpack goes on changing.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Economy;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;

namespace MoleManor.Game.Tests.Economy;

/// <summary>The backpack screen and the sell panel over a real progress store and the mineral catalogue.</summary>
public sealed class EconomyScreensTests
{
    /// <summary>
    /// Name colours expected for the pieces used here: green for 煤块, blue for 紫晶洞, gold for 钻石.
    /// They are written out again instead of being read from the screens, so a palette change there
    /// has to be repeated here.
    /// </summary>
    private static readonly Color4 Green = new(0f, 1f, 0f, 1f);
    private static readonly Color4 Blue = new(0.3f, 0.5f, 1f, 1f);
    private static readonly Color4 Gold = new(1f, 0.84f, 0f, 1f);
    /// <summary>
    /// Slot backgrounds: opaque white behind a piece, a half-transparent grey for a free place.
    /// </summary>
    private static readonly Color4 Filled = new(1f, 1f, 1f, 1f);
    private static readonly Color4 Empty = new(0.8f, 0.8f, 0.8f, 0.5f);

    [Fact]
    public void BackpackScreenShowsPiecesInOrderThenEmptySlotsAndTheSellListGroupsThem()
    {
        // The two coal pieces are kept apart by another piece on purpose: the slots must keep that
        // order, while the sell list must still bring them together.
        using var f = new EconomyFixture(EconomyFixture.StoreWithBackpack(1, ("煤块", 12), ("紫晶洞", 90), ("煤块", 20)));
        InventoryUI screen = f.BuildInventory();
        SellPanelController sell = f.BuildSellPanel();

        Assert.Equal("背包容量：3/5", screen.capacityText!.Text);
        // A slot without a name has its colour replaced by Green before the comparison, so the
        // text colour of an empty slot is deliberately left unchecked.
        Assert.Equal(new[]
        {
            ("煤块", "12", Green, Filled),
            ("紫晶洞", "90", Blue, Filled),
            ("煤块", "20", Green, Filled),
            ("", "", Green, Empty),
            ("", "", Green, Empty),
        }, EconomyFixture.Slots(screen).Select(s => (s.name, s.value, s.name.Length == 0 ? Green : s.color, s.background)));
        // Counts the objects under the grid and not the screen's own list, so slots left over from
        // an earlier rebuild would show up.
        Assert.Equal(5, EconomyFixture.LiveChildren(screen.contentGrid!).Length);

        // Coal groups to 12 + 20 = 32 and stands first, as its first piece does; with the 90 of
        // the other piece the total is 122.
        Assert.Equal(new[] { ("煤块 x 2", "32金币", Green), ("紫晶洞 x 1", "90金币", Blue) }, EconomyFixture.Rows(sell));
        Assert.Equal("总计: 122金币", sell.totalValueText!.Text);
        Assert.True(sell.sellAllButton!.Interactable);
    }

    [Fact]
    public void MoreEntriesThanCapacityEachGetASlotAndNoEmptyOne()
    {
        // Seven pieces against a capacity of five: capacity minus pieces is -2, which must come
        // out as no empty slots and not as a failure or a cut list.
        var entries = Enumerable.Range(0, 7).Select(i => ("钻石", 500 + i)).ToArray();
        using var f = new EconomyFixture(EconomyFixture.StoreWithBackpack(1, entries));
        InventoryUI screen = f.BuildInventory();

        Assert.Equal("背包容量：7/5", screen.capacityText!.Text);
        Assert.Equal(Enumerable.Repeat(("钻石", Gold), 7), EconomyFixture.Slots(screen).Select(s => (s.name, s.color)));
    }

    // A piece whose record is gone is left out of both screens, and its place is not made up.
    [Fact]
    public void PieceWithoutARecordIsLeftOutOfBothScreens()
    {
        // The middle piece has a name no record is registered for, and a value large enough to be
        // noticed if it slipped into the total.
        using var f = new EconomyFixture(EconomyFixture.StoreWithBackpack(1, ("煤块", 12), ("失传之物", 999), ("钻石", 700)));
        InventoryUI screen = f.BuildInventory();
        SellPanelController sell = f.BuildSellPanel();

        // The label counts stored entries, so the unknown piece still takes a place: 5 - 3 leaves
        // two empty slots, and with two drawn pieces the grid has four slots, not five.
        Assert.Equal("背包容量：3/5", screen.capacityText!.Text);
        Assert.Equal(new[] { "煤块", "钻石", "", "" }, EconomyFixture.Slots(screen).Select(s => s.name));
        Assert.Equal(new[] { "煤块 x 1", "钻石 x 1" }, EconomyFixture.Rows(sell).Select(r => r.name));
        // 12 + 700; the 999 of the unknown piece is not offered for sale.
        Assert.Equal(712, sell.totalValue);
    }

    [Fact]
    public void SellingPaysTheTotalEmptiesTheBackpackAndLeavesAnEmptyList()
    {
        using var f = new EconomyFixture(EconomyFixture.StoreWithBackpack(1, ("煤块", 12), ("紫晶洞", 90), ("钻石", 640)));
        SellPanelController sell = f.BuildSellPanel();
        // The balance is read first and the payment checked as a difference, so the test does not
        // depend on the coins a new store starts with.
        int coins = f.Data.GetCoins();

        sell.sellAllButton!.OnClick.Invoke();

        // 12 + 90 + 640 = 742.
        Assert.Equal(coins + 742, f.Data.GetCoins());
        Assert.Empty(f.Data.GetAllMinerals());
        Assert.Equal("出售成功！", f.Tip);
        Assert.Empty(EconomyFixture.Rows(sell));
        Assert.Equal("总计: 0金币", sell.totalValueText!.Text);
        Assert.False(sell.sellAllButton.Interactable);

        // Nothing left to sell: a second press changes nothing.
        sell.SellAllMinerals();
        // The sale was called directly because the button is off by now, so the method itself has
        // to cope with an empty backpack; paying the 742 again would show here.
        Assert.Equal(coins + 742, f.Data.GetCoins());
    }

    // Shown a second time, each screen still follows the backpack, and a sale pays what it holds at the
    // moment of the sale.
    [Fact]
    public void ScreensShownAgainFollowTheBackpackAndTheSalePaysItsCurrentTotal()
    {
        using var f = new EconomyFixture(EconomyFixture.StoreWithBackpack(1, ("煤块", 12)));
        InventoryUI screen = f.BuildInventory();
        // Hiding and showing makes the screen stop and resume following the data. If it failed to
        // resume, the label below would stay at 1/5.
        screen.SceneObject.SetActive(false);
        screen.SceneObject.SetActive(true);
        f.Host.RunFrames(1);
        Assert.True(f.Data.TryAddMineral("钻石", 800));
        Assert.Equal("背包容量：2/5", screen.capacityText!.Text);
        Assert.Equal(new[] { "煤块", "钻石", "", "", "" }, EconomyFixture.Slots(screen).Select(s => s.name));

        // The sell panel (one screen at a time: it shuts the backpack screen) follows as well.
        SellPanelController sell = f.BuildSellPanel();
        sell.SceneObject.SetActive(false);
        sell.SceneObject.SetActive(true);
        f.Host.RunFrames(1);
        int coins = f.Data.GetCoins();
        Assert.True(f.Data.TryAddMineral("金锭", 100));
        Assert.Equal("总计: 912金币", sell.totalValueText!.Text);
        sell.sellAllButton!.OnClick.Invoke();
        // 12 + 800 + 100 = 912: the piece added after the panel was shown again is paid for too.
        Assert.Equal(coins + 912, f.Data.GetCoins());
    }

    // Hidden, a screen does not rebuild; it catches up when shown.
    [Fact]
    public void HiddenScreenIgnoresChangesAndCatchesUpWhenShown()
    {
        using var f = new EconomyFixture();
        InventoryUI screen = f.BuildInventory();
        // Closing only deactivates the object, so the same screen can be read while hidden and
        // shown again below.
        screen.closeButton!.OnClick.Invoke();
        Assert.False(screen.SceneObject.ActiveSelf);

        f.Data.TryAddMineral("煤块", 15);
        // The old text is the proof that nothing was rebuilt: the backpack already holds one
        // piece.
        Assert.Equal("背包容量：0/5", screen.capacityText!.Text);

        screen.SceneObject.SetActive(true);
        // No frame runs between showing and reading, so the catching up has to happen within the
        // activation itself.
        Assert.Equal("背包容量：1/5", screen.capacityText.Text);
    }

    [Fact]
    public void SellPanelWithAnEmptyBackpackCannotSell()
    {
        using var f = new EconomyFixture();
        SellPanelController sell = f.BuildSellPanel();
        Assert.Equal("总计: 0金币", sell.totalValueText!.Text);
        Assert.False(sell.sellAllButton!.Interactable);
        // With nothing to sell the panel can still be closed.
        sell.closeButton!.OnClick.Invoke();
        Assert.False(sell.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(InputManager.Platform.Editor, "(B)", true)]
    [InlineData(InputManager.Platform.Mobile, "", false)]
    public void BackpackButtonShowsItsKeyOnlyWithAKeyboard(InputManager.Platform platform, string text, bool shown)
    {
        using var f = new EconomyFixture();
        Label hint;
        // The platform and the hint label are assigned inside the build scope and the frame runs
        // only after it, so the button has both by then.
        using (f.Host.BeginBuild())
        {
            new SceneObject("InputManager", f.Host).AddComponent<InputManager>().currentPlatform = platform;
            var button = new SceneObject("InventoryButton", f.Canvas);
            hint = new SceneObject("Hint", button).AddComponent<Label>();
            button.AddComponent<InventoryButton>().keyHintText = hint;
        }
        f.Host.RunFrames(1);

        // On mobile the hint is both blanked and hidden; the two are checked apart because either
        // could hold without the other.
        Assert.Equal(text, hint.Text);
        Assert.Equal(shown, hint.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RecordLookupCachesWhatItFindsAndAsksAgainForWhatItDoesNot()
    {
        using var f = new EconomyFixture();
        var cache = new Dictionary<string, MineralData>();
        // Getting the same object twice would not prove caching by itself, since the resources
        // could hand out one shared record; the key list below shows that the hit was stored and
        // the miss was not.
        Assert.Same(MineralRecords.Find(cache, "钻石"), MineralRecords.Find(cache, "钻石"));
        Assert.Null(MineralRecords.Find(cache, "失传之物"));
        Assert.Equal(new[] { "钻石" }, cache.Keys);

        // A miss remembered as null would hide a record registered later, so the same cache must
        // find this one on the next call.
        var late = new MineralData { mineralName = "失传之物" };
        f.Host.Resources.Register(MineralData.RESOURCE_FOLDER + "失传之物", late);
        Assert.Same(late, MineralRecords.Find(cache, "失传之物"));
    }
}
