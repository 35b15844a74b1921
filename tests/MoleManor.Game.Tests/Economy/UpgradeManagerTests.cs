/*
 * Follows upgrade levels and battery charge to the places they take effect: the gauge, the
 * detector, the capacity label, the open screens and the player's multipliers. Tests build an
 * UpgradeManager on an EconomyFixture or a PlayerFixture, then either advance the host's clock to
 * drain the battery or call SetUpgradeLevel on the data manager, which the upgrade manager has to
 * hear of by itself. Saved levels and replacement records must be in place before the manager is
 * built, because it reads them as it starts.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Game.Economy;
using MoleManor.Game.Minerals;
using MoleManor.Game.Progress;
using MoleManor.Game.Tests.Player;
using MoleManor.Game.Tests.Progress;

namespace MoleManor.Game.Tests.Economy;

/// <summary>Upgrade effects and the detector battery.</summary>
public sealed class UpgradeManagerTests
{
    private static readonly Color4 Green = new(0f, 1f, 0f, 1f);
    private static readonly Color4 Red = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// The gauge is red from 0.3 of the maximum downwards, the limit included: 18 / 60 is red, 19 /
    /// 60 (about 0.317) is still green. With a maximum of 0 a plain division would give NaN, and
    /// the gauge must read 0 instead.
    /// </summary>
    [Theory]
    [InlineData(60f, 60f, 1f, false)]
    [InlineData(19f, 60f, 19f / 60f, false)]
    [InlineData(18f, 60f, 0.3f, true)] // exactly at the threshold is low
    [InlineData(0.3f, 1f, 0.3f, true)]
    [InlineData(0f, 60f, 0f, true)]
    [InlineData(0f, 0f, 0f, true)] // no battery at all reads empty
    public void GaugeFillsToTheFractionAndTurnsRedAtTheThreshold(float current, float max, float fill, bool low)
    {
        using var f = new EconomyFixture();
        UpgradeManager upgrades = f.BuildUpgradeManager();
        // The gauge is called directly and no frame runs before the checks, so the manager's own
        // drain cannot overwrite the values.
        upgrades.batteryUI!.UpdateBatteryUI(current, max);
        Assert.Equal(fill, upgrades.batteryUI.batteryFillImage!.FillAmount, 6);
        Assert.Equal(low ? Red : Green, upgrades.batteryUI.batteryFillImage.Color);
    }

    [Fact]
    public void SceneStartFillsTheBatteryOfTheSavedLevelAndShowsTheBackpackFill()
    {
        string store = ProgressFixture.StoreWith(s =>
        {
            s.SetInt(DataManager.COINS_KEY, 0);
            s.SetInt(DataManager.UPGRADE_PREFIX + "battery", 3);
            s.SetInt(DataManager.UPGRADE_PREFIX + "backpack", 2);
        });
        using var f = new EconomyFixture(store);
        // Added before the manager exists, so the first label shows what it reads at its start;
        // the piece added further down can only reach the label through a change notice.
        f.Data.TryAddMineral("煤块", 10);
        UpgradeManager upgrades = f.BuildUpgradeManager();

        // The keys are compared as a sequence, so the order in which the records are cached counts
        // too.
        Assert.Equal(new[] { "shovel", "backpack", "battery", "jetpack" }, upgrades.upgradeDataCache.Keys);
        Assert.Equal(100f, upgrades.maxBatteryPower);
        // A range, because start-up may already have drained a little of the full 100.
        Assert.InRange(upgrades.currentBatteryPower, 99.9f, 100f);
        Assert.Equal("背包容量：1/6", upgrades.capacityText!.Text);
        f.Data.TryAddMineral("煤块", 11);
        Assert.Equal("背包容量：2/6", upgrades.capacityText.Text);
    }

    // The last frame's drain would go below zero: the charge stops at 0, the detector goes off once and
    // the tip shows once; later frames do nothing until a recharge, which turns everything back on.
    [Fact]
    public void EmptyBatterySwitchesTheDetectorOffOnceAndARechargeTurnsItBackOn()
    {
        using var f = new EconomyFixture();
        UpgradeManager upgrades = f.BuildUpgradeManager();
        MineralDetector detector = f.Detector!;
        f.Host.RunFrames(1);

        // The level 1 battery holds 60 and loses about one unit a second, so 59.5 seconds leave at
        // most 0.5. The next three steps of 0.25 pass zero, where the charge must stop.
        f.Host.Advance(59.5f, 0.25f);
        Assert.True(detector.isEnabled);
        Assert.InRange(upgrades.currentBatteryPower, 0.1f, 0.5f);
        f.Host.Advance(0.75f, 0.25f);
        Assert.Equal(0f, upgrades.currentBatteryPower);
        Assert.False(upgrades.isDetectorEnabled);
        Assert.False(detector.isEnabled);
        Assert.Equal("电池耗尽，探测器已停用！", f.Tip);
        Assert.Equal(Red, upgrades.batteryUI!.batteryFillImage!.Color);

        // The other tip and the detector switched on by hand are markers: a shutdown repeated on a
        // later empty frame would undo both.
        f.Tips.ShowTip("别的提示", false);
        detector.isEnabled = true; // nothing switches it off again while the battery stays empty
        f.Host.Advance(5f, 0.25f);
        Assert.True(detector.isEnabled);
        Assert.Equal("别的提示", f.Tip);
        // Switched off again, so that finding it on below is the recharge's doing.
        detector.SetEnabled(false);

        upgrades.RechargeBattery();
        Assert.True(upgrades.isDetectorEnabled);
        Assert.Equal(60f, upgrades.currentBatteryPower);
        Assert.True(detector.isEnabled);
        Assert.Equal(1f, upgrades.batteryUI.batteryFillImage.FillAmount);
        Assert.Equal(Green, upgrades.batteryUI.batteryFillImage.Color);
    }

    // A battery upgrade keeps the charge fraction: half of 60 becomes half of 90, and empty stays empty.
    [Theory]
    [InlineData(30f, 45f, true)]
    [InlineData(0f, 0f, false)]
    public void BatteryUpgradeKeepsTheChargeFraction(float charge, float after, bool detectorOn)
    {
        using var f = new EconomyFixture();
        // This record gives 60 at level 1 and 60 + 30 = 90 at level 2. It has to be registered
        // before the manager is built, since the manager caches its records.
        f.Host.Resources.Register(DataManager.UPGRADE_RECORD_PREFIX + "battery", ProgressFixture.Record("battery", 60f, 0f, 30f));
        UpgradeManager upgrades = f.BuildUpgradeManager();
        Assert.Equal(60f, upgrades.maxBatteryPower);
        upgrades.currentBatteryPower = charge;
        // Set together with the charge to keep the two consistent: an empty battery goes with a
        // detector that is off.
        upgrades.isDetectorEnabled = detectorOn;

        f.Data.SetUpgradeLevel("battery", 2);

        Assert.Equal(90f, upgrades.maxBatteryPower);
        // No frame runs after the upgrade, so no drain blurs the exact value: 30 / 60 * 90 = 45.
        // In the empty case the upgrade must not act as a recharge, so the detector stays off as
        // well.
        Assert.Equal(after, upgrades.currentBatteryPower);
        Assert.Equal(detectorOn, upgrades.isDetectorEnabled);
        Assert.Equal(after / 90f, upgrades.batteryUI!.batteryFillImage!.FillAmount, 6);
    }

    [Fact]
    public void BackpackUpgradeRaisesTheCapacityOnTheLabelAndTheOpenScreens()
    {
        using var f = new EconomyFixture(EconomyFixture.StoreWithBackpack(1, ("煤块", 12)));
        UpgradeManager upgrades = f.BuildUpgradeManager();
        InventoryUI screen = f.BuildInventory();

        f.Data.SetUpgradeLevel("backpack", 2);

        Assert.Equal("背包容量：1/6", upgrades.capacityText!.Text);
        Assert.Equal("背包容量：1/6", screen.capacityText!.Text);
        // One filled slot and five empty ones: the open screen rebuilt its grid, not just its
        // label.
        Assert.Equal(6, screen.slots.Count);

        // One screen at a time: the sell panel shuts the backpack screen as it opens.
        SellPanelController sell = f.BuildSellPanel();
        Assert.False(screen.SceneObject.ActiveSelf);
        // More capacity does not change the total, which is 12 before and after, so the text is
        // spoilt first to make the refresh visible.
        sell.totalValueText!.Text = "stale";
        f.Data.SetUpgradeLevel("backpack", 3);
        Assert.Equal("总计: 12金币", sell.totalValueText.Text);
    }

    [Fact]
    public void UnknownUpgradeOnlyLogs()
    {
        using var f = new EconomyFixture();
        UpgradeManager upgrades = f.BuildUpgradeManager();
        float charge = upgrades.currentBatteryPower;
        // An id outside the four cached ones: the level change must pass without an exception and
        // leave the battery's charge and maximum as they were.
        f.Data.SetUpgradeLevel("hat", 3);
        Assert.Equal(charge, upgrades.currentBatteryPower);
        Assert.Equal(60f, upgrades.maxBatteryPower);
    }

    // The shovel and the jetpack act on the player: a bought level changes its multipliers at once.
    [Theory]
    [InlineData("shovel", 5, 1.3f)]
    [InlineData("jetpack", 3, 1.2f)]
    [InlineData("jetpack", 10, 2f)]
    public void ShovelAndJetpackUpgradesReachThePlayer(string id, int level, float value)
    {
        // The multipliers live on the player, so this test needs a real one and adds the data and
        // upgrade managers to its host.
        using var player = new PlayerFixture(withGround: false);
        ProgressFixture.CreateDataManager(player.Host);
        using (player.Host.BeginBuild())
            new SceneObject("UpgradeManager", player.Host).AddComponent<UpgradeManager>();
        // Lets the manager start at the unchanged level first, so the value checked below comes
        // from the change and not from start-up.
        player.Host.RunFrames(1);

        DataManager.Instance!.SetUpgradeLevel(id, level);

        // Read with no frame in between, so the multiplier has to be set within the
        // SetUpgradeLevel call.
        float multiplier = id == "shovel" ? player.Player.diggingMultiplier : player.Player.flySpeedMultiplier;
        Assert.Equal(value, multiplier, 4);
    }
}
