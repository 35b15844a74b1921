using MoleManor.Engine.UI;
using MoleManor.Game.Economy;
using MoleManor.Game.Hud;
using MoleManor.Game.Progress;
using MoleManor.Game.Tests.Progress;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Dialogs;

namespace MoleManor.Game.Tests.Economy;

/// <summary>A shop row: its texts, the purchase, the battery recharge.</summary>
public sealed class UpgradeItemTests
{
    // The record's defaults (base cost 50, 10 more per level, 5 levels), values 1 + 0.5 per level.
    private static UpgradeItemData DefaultRecord(string id = "jetpack") => new()
    {
        itemId = id,
        itemName = "喷气背包",
        levelData = Enumerable.Range(1, 5).Select(i => new UpgradeItemData.LevelData(0.5f, "第" + i + "级")).ToArray(),
    };

    /// <summary>
    /// Sets the level directly, so a test can start at any level without buying its way there.
    /// </summary>
    private static string StoreAt(string id, int level, int coins) => ProgressFixture.StoreWith(s =>
    {
        s.SetInt(DataManager.COINS_KEY, coins);
        s.SetInt(DataManager.UPGRADE_PREFIX + id, level);
    });

    // The battery at level 1, the coins, and a coal piece in the backpack or nothing.
    private static string StoreWithCoins(int coins, bool pieceToSell) => ProgressFixture.StoreWith(s =>
    {
        s.SetInt(DataManager.COINS_KEY, coins);
        s.SetInt(DataManager.INVENTORY_COUNT_KEY, pieceToSell ? 1 : 0);
        s.SetString(DataManager.INVENTORY_PREFIX + 0, "{\"mineralName\":\"煤块\",\"value\":12,\"slot\":0}");
    });

    /// <summary>
    /// The price grows from level 1 on: levels 0 and 1 both pay 50, level 2 pays 50 + 10 = 60 and
    /// level 4 pays 80. The bar is level / 5. At level 5 there is no next value, so the description
    /// loses its last line and the price gives way to the maximum text.
    /// </summary>
    [Theory]
    [InlineData(0, "Lv.0", 0f, "50金币", true, "第1级\n当前数值：1.00\n升级后：1.50")]
    [InlineData(1, "Lv.1", 0.2f, "50金币", true, "第2级\n当前数值：1.50\n升级后：2.00")]
    [InlineData(2, "Lv.2", 0.4f, "60金币", true, "第3级\n当前数值：2.00\n升级后：2.50")]
    [InlineData(4, "Lv.4", 0.8f, "80金币", true, "第5级\n当前数值：3.00\n升级后：3.50")]
    [InlineData(5, "Lv.5", 1f, "已满级", false, "第5级\n当前数值：3.50")]
    public void RowShowsLevelPriceAndValues(int level, string levelText, float bar, string cost, bool canBuy, string description)
    {
        // The store holds no coins, yet the button stays pressable below level 5: only the maximum
        // level disables it, a lack of money is answered after the press.
        using var f = new EconomyFixture(StoreAt("jetpack", level, 0));
        UpgradeItem row = f.BuildRow(DefaultRecord());

        Assert.Equal("喷气背包", row.itemNameText!.Text);
        Assert.Equal(levelText, row.levelText!.Text);
        Assert.Equal(bar, row.progressBar!.FillAmount, 6);
        Assert.Equal(cost, row.costText!.Text);
        Assert.Equal(canBuy, row.upgradeButton!.Interactable);
        Assert.Equal(description, row.descriptionText!.Text);
        // This row is not the battery's, so it offers no recharge.
        Assert.False(row.rechargeButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PurchaseSpendsThePriceStoresTheLevelAndShowsTheNextOne()
    {
        using var f = new EconomyFixture(StoreAt("jetpack", 1, 120));
        UpgradeItem row = f.BuildRow(DefaultRecord());

        row.upgradeButton!.OnClick.Invoke();

        // Level 1 pays 50, so 120 coins leave 70.
        Assert.Equal(70, f.Data.GetCoins());
        Assert.Equal(2, f.Data.GetUpgradeLevel("jetpack"));
        Assert.Equal("Lv.2", row.levelText!.Text);
        Assert.Equal("60金币", row.costText!.Text);
        Assert.Equal(1, f.Chimes);

        // 70 buys level 3 (60); 10 left does not buy level 4 (70): nothing changes, the chime still plays.
        row.upgradeButton.OnClick.Invoke();
        row.upgradeButton.OnClick.Invoke();
        Assert.Equal(10, f.Data.GetCoins());
        Assert.Equal(3, f.Data.GetUpgradeLevel("jetpack"));
        Assert.Equal("70金币", row.costText.Text);
        Assert.Equal(3, f.Chimes);
    }

    // A purchase that goes through answers with the upgrade's flourish over the chime; one refused for
    // want of coins only chimes.
    [Theory]
    [InlineData(120, 1)]
    [InlineData(10, 0)]
    public void OnlyAPurchaseThatGoesThroughFlourishes(int coins, int flourishes)
    {
        using var f = new EconomyFixture(StoreAt("jetpack", 1, coins));
        UpgradeItem row = f.BuildRow(DefaultRecord());
        f.Host.Audio.ClearHistory();
        row.upgradeButton!.OnClick.Invoke();
        Assert.Equal(flourishes, f.Host.Audio.History.Count(p => p.Clip == "upgrade"));
        Assert.Equal(1, f.Host.Audio.History.Count(p => p.Clip == "collect"));
    }

    [Fact]
    public void AtTheMaximumLevelTheButtonDoesNothing()
    {
        // With 1000 coins, money cannot be the reason that nothing happens. The chime stays silent
        // too, unlike a press refused for too few coins.
        using var f = new EconomyFixture(StoreAt("jetpack", 5, 1000));
        UpgradeItem row = f.BuildRow(DefaultRecord());
        row.upgradeButton!.OnClick.Invoke();
        Assert.Equal(1000, f.Data.GetCoins());
        Assert.Equal(5, f.Data.GetUpgradeLevel("jetpack"));
        Assert.Equal(0, f.Chimes);
    }

    [Fact]
    public void RechargeWithExactlyItsPriceLeavesNoCoinsAndAFullBattery()
    {
        // Exactly the recharge price of 100, so having just enough must be accepted.
        using var f = new EconomyFixture(StoreAt("battery", 1, 100));
        UpgradeManager upgrades = f.BuildUpgradeManager();
        UpgradeItem row = f.BuildRow(f.Host.Resources.Load<UpgradeItemData>("UpgradeItems/battery")!);
        Assert.True(row.rechargeButton!.SceneObject.ActiveSelf);
        // The battery loses one unit per second: ten seconds take 60 down to about 50, and the
        // range leaves room for frames run while building.
        f.Host.Advance(10f, 0.25f);
        Assert.InRange(upgrades.currentBatteryPower, 49f, 51f);
        Assert.Equal("充电 100金币", UiFactory.ButtonLabel(row.rechargeButton)!.Text);

        row.rechargeButton.OnClick.Invoke();

        Assert.Equal(0, f.Data.GetCoins());
        Assert.Equal(60f, upgrades.currentBatteryPower);
        Assert.Equal("充电成功！消耗100金币", f.Tip);
        Assert.Equal(1, f.Chimes);
    }

    // A full battery is not recharged and costs nothing; the button says so.
    [Fact]
    public void FullBatteryIsNotRechargedAndCostsNothing()
    {
        using var f = new EconomyFixture(StoreAt("battery", 1, 500));
        UpgradeManager upgrades = f.BuildUpgradeManager();
        UpgradeItem row = f.BuildRow(f.Host.Resources.Load<UpgradeItemData>("UpgradeItems/battery")!);
        // Fills the battery directly, without paying; the frame of zero length then lets the row
        // refresh its button without draining any charge.
        upgrades.RechargeBattery();
        f.Host.RunFrames(1, 0f);

        Assert.Equal("电池已满", UiFactory.ButtonLabel(row.rechargeButton!)!.Text);
        Assert.False(row.rechargeButton!.Interactable);
        // Even a click raised on the disabled button must cost nothing and play no chime.
        row.rechargeButton.OnClick.Invoke();
        Assert.Equal(500, f.Data.GetCoins());
        Assert.Equal(0, f.Chimes);
    }

    // (With a piece in the backpack to sell: with none, the recharge would be free.)
    [Fact]
    public void RechargeWithTooFewCoinsChangesNothingButTheOffer()
    {
        using var f = new EconomyFixture(StoreWithCoins(99, pieceToSell: true));
        UpgradeManager upgrades = f.BuildUpgradeManager();
        UpgradeItem row = f.BuildRow(f.Host.Resources.Load<UpgradeItemData>("UpgradeItems/battery")!);
        f.Host.Advance(10f, 0.25f);
        float charge = upgrades.currentBatteryPower;

        row.rechargeButton!.OnClick.Invoke();

        Assert.Equal(99, f.Data.GetCoins());
        Assert.Equal(charge, upgrades.currentBatteryPower);
        Assert.Equal(1, f.Chimes);
        Assert.Equal("金币不足!", DialogService.Instance.Current?.Request.Title);
    }

    // Broke, with nothing to sell, a player whose battery runs dry could find no piece to pay with: the
    // bench charges the battery for nothing then (dark or only low), without the video. With a piece to
    // sell or the price in hand, the recharge costs what it costs (or brings the offer).
    [Theory]
    [InlineData(99, false, true, "免费充电", 99, true, "金币不足，本次充电免费！")]
    [InlineData(0, false, true, "免费充电", 0, true, "金币不足，本次充电免费！")]
    [InlineData(99, false, false, "免费充电", 99, true, "金币不足，本次充电免费！")]
    [InlineData(100, false, true, "充电 100金币", 0, true, "充电成功！消耗100金币")]
    [InlineData(99, true, true, "充电 100金币", 99, false, "金币不足!")]
    [InlineData(99, true, false, "充电 100金币", 99, false, "金币不足!")]
    public void ARechargeIsFreeOnlyWhenThePlayerHasNoOtherWayOn(int coins, bool pieceToSell, bool runDry, string caption, int coinsAfter, bool charged, string answer)
    {
        using var f = new EconomyFixture(StoreWithCoins(coins, pieceToSell));
        UpgradeManager upgrades = f.BuildUpgradeManager();
        UpgradeItem row = f.BuildRow(f.Host.Resources.Load<UpgradeItemData>("UpgradeItems/battery")!);
        f.Host.Advance(runDry ? 61f : 30f, 0.25f);
        Assert.Equal(runDry, !upgrades.isDetectorEnabled);
        Assert.Equal(caption, UiFactory.ButtonLabel(row.rechargeButton!)!.Text);
        float charge = upgrades.currentBatteryPower;

        row.rechargeButton!.OnClick.Invoke();

        Assert.Equal(coinsAfter, f.Data.GetCoins());
        Assert.Equal(charged ? 60f : charge, upgrades.currentBatteryPower);
        Assert.Equal(charged || !runDry, upgrades.isDetectorEnabled && f.Detector!.isEnabled);
        Assert.Equal(answer, charged ? f.Tip : DialogService.Instance.Current?.Request.Title);
        Assert.Equal(1, f.Chimes);
    }

    /// <summary>
    /// The player's answer to the coin offer; after a confirmation the video is either closed early
    /// or left to run to its end.
    /// </summary>
    public enum Answer
    {
        Cancel,
        ConfirmAndCloseTheVideo,
        ConfirmAndWatchTheVideo,
    }

    // Short of coins, the row offers 1000 coins for a video; only a video watched to the end grants them,
    // and one closed early says that nothing was given.
    [Theory]
    [InlineData(Answer.Cancel, 0, "金币不足！")]
    [InlineData(Answer.ConfirmAndCloseTheVideo, 0, TipManager.VIDEO_CLOSED_EARLY_TIP)]
    [InlineData(Answer.ConfirmAndWatchTheVideo, 1000, "")]
    public void OfferDialogGrantsTheCoinsOnlyForAFinishedVideo(Answer answer, int granted, string tip)
    {
        // Level 1 pays 50, so 30 coins are too few and the press opens the offer instead of
        // buying.
        using var f = new EconomyFixture(StoreAt("jetpack", 1, 30));
        UpgradeItem row = f.BuildRow(DefaultRecord());
        row.upgradeButton!.OnClick.Invoke();

        DialogPanel dialog = DialogService.Instance.Current!;
        Assert.NotNull(dialog);
        // The title ends in an ASCII exclamation mark, while the tip after a cancel uses the
        // full-width one, so the two strings are not interchangeable.
        Assert.Equal("金币不足!", dialog.Request.Title);
        Assert.Equal("是否获取1000金币？", dialog.Request.Content);
        Assert.Equal(("确定", "取消"), (dialog.Request.ConfirmText, dialog.Request.CancelText));
        Assert.True(dialog.Request.ConfirmByVideo && dialog.Request.Large && dialog.Request.AllowClose && dialog.Request.ShowButtons);
        Assert.Equal(CloseButtonMode.Disabled, dialog.Request.CloseButton);
        Assert.Equal(30, f.Data.GetCoins());
        Assert.Equal(1, f.Data.GetUpgradeLevel("jetpack"));
        Assert.Equal(1, f.Chimes);

        if (answer == Answer.Cancel)
            dialog.Cancel();
        else
            dialog.Confirm();
        // Gives the answer one frame to take effect before the video or the tip is read.
        f.Host.RunFrames(1);
        if (answer != Answer.Cancel)
        {
            RewardedVideoPanel video = AdService.Instance.CurrentVideo!;
            Assert.NotNull(video);
            if (answer == Answer.ConfirmAndCloseTheVideo)
                video.Close();
            // One second past the video's length finishes a watched video; after an early close
            // the same wait shows that no late reward arrives.
            f.Host.Advance(AdService.Instance.RewardedVideoSeconds + 1f, 0.1f);
            Assert.Null(AdService.Instance.CurrentVideo);
        }

        Assert.Equal(30 + granted, f.Data.GetCoins());
        Assert.Equal(tip, f.Tip);
        // The grant buys nothing by itself; the level stays until the player presses again.
        Assert.Equal(1, f.Data.GetUpgradeLevel("jetpack"));
    }
}
