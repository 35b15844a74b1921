/*
 * Checks that the shop row for the shovel replaces the object in the player's hand with the model
 * of the current level, keeping its place, rotation and parent. The nested Shop sets up a player
 * with a saved level and coins, notes the shovel held, and only then builds the row, whose start
 * already makes a swap. One test compares the hand before and after that start; the other presses
 * the row's button and follows two purchases.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Economy;
using MoleManor.Game.Hud;
using MoleManor.Game.Progress;
using MoleManor.Game.Tests.Player;
using MoleManor.Game.Tests.Progress;

namespace MoleManor.Game.Tests.Economy;

/// <summary>The shovel row puts the model of the shovel level in the player's hand.</summary>
public sealed class ShovelSwapTests
{
    /// <summary>
    /// The order in the constructor is what makes the comparisons valid: saved values first, then
    /// the managers, then the snapshot of the held shovel, and the row last.
    /// </summary>
    private sealed class Shop : IDisposable
    {
        public Shop(int level, int coins)
        {
            Player = new PlayerFixture(withGround: false);
            // Written before the data manager is created, so that it starts from these values.
            Player.Host.Preferences.SetInt(DataManager.COINS_KEY, coins);
            Player.Host.Preferences.SetInt(DataManager.UPGRADE_PREFIX + "shovel", level);
            Data = ProgressFixture.CreateDataManager(Player.Host);
            SceneObject canvas;
            using (Player.Host.BeginBuild())
            {
                canvas = new SceneObject("HUD", Player.Host);
                canvas.AddComponent<Canvas>();
                Tips = canvas.AddComponent<TipManager>();
                Tips.tipText = new SceneObject("TipText", canvas).AddComponent<Label>();
                new SceneObject("UpgradeManager", Player.Host).AddComponent<UpgradeManager>();
            }
            Player.Host.RunFrames(1);
            Before = Held;
            // The pose is taken as values now because the row's start destroys this shovel.
            BeforePose = (Held.Transform.Position, Held.Transform.Rotation, Held.Transform.Parent);
            // Cleared just before the row is built, so a tip found afterwards comes from the row.
            Tips.tipText!.Text = "";
            Row = EconomyFixture.BuildRow(Player.Host, canvas, Player.Host.Resources.Load<UpgradeItemData>("UpgradeItems/shovel")!);
        }

        public PlayerFixture Player { get; }
        public DataManager Data { get; }
        public TipManager Tips { get; }
        public UpgradeItem Row { get; }
        public SceneObject Before { get; }
        public (Vec3 position, Quat rotation, Transform? parent) BeforePose { get; }
        /// <summary>
        /// Looked up on each read, so it follows a swap, while Before keeps pointing at the first
        /// shovel.
        /// </summary>
        public SceneObject Held => Player.Player.GetShovelTransform()!.SceneObject;
        public string Tip => Tips.tipText!.Text;

        /// <summary>
        /// Disposing the player fixture is enough, as the rest was built on its host.
        /// </summary>
        public void Dispose() => Player.Dispose();
    }

    /// <summary>
    /// The model changes at levels 5, 10, 15, 20 and 25, and the rows test both sides of each step.
    /// The tip belongs only to the exact level where a model begins: 5 shows it, 9 holds the same
    /// stone shovel without it.
    /// </summary>
    [Theory]
    [InlineData(1, "木铲子", false)]
    [InlineData(4, "木铲子", false)]
    [InlineData(5, "石头铲子", true)]
    [InlineData(9, "石头铲子", false)]
    [InlineData(10, "铁铲子", true)]
    [InlineData(14, "铁铲子", false)]
    [InlineData(15, "铜铲子", true)]
    [InlineData(19, "铜铲子", false)]
    [InlineData(20, "银铲子", true)]
    [InlineData(24, "银铲子", false)]
    [InlineData(25, "金铲子", true)]
    [InlineData(30, "金铲子", false)]
    public void RowStartHoldsTheModelOfTheSavedLevel(int level, string model, bool tip)
    {
        // No coins are needed: the swap comes from the row's start, not from a purchase.
        using var shop = new Shop(level, 0);
        (Vec3 position, Quat rotation, Transform? parent) = shop.BeforePose;
        // Without this, a shovel with no parent before and after would pass the parent check
        // below.
        Assert.NotNull(parent);

        Assert.Equal(model, shop.Held.Name);
        Assert.NotSame(shop.Before, shop.Held); // rebuilt even when the name stays
        Assert.False(shop.Before.Exists());
        Assert.Same(parent, shop.Held.Transform.Parent);
        Assert.True((shop.Held.Transform.Position - position).Magnitude < 1e-4f);
        Assert.True(Quat.Angle(rotation, shop.Held.Transform.Rotation) < 0.01f);
        // The player's animator reference must move to the new object, or it would be left on the
        // destroyed shovel.
        Assert.Same(shop.Held.GetComponent<MoleManor.Game.Player.ShovelAnimator>(), shop.Player.Player.shovelAnimator);
        Assert.Equal(tip ? "铲子升级，外观改变！" : "", shop.Tip);
    }

    [Fact]
    public void BuyingLevelFiveSwapsToStoneWithATipAndLevelSixRebuildsItQuietly()
    {
        // Level 4 is the last wooden one, so the first purchase crosses into stone and the second
        // stays within it; the coins cover both.
        using var shop = new Shop(4, 10000);
        Assert.Equal("木铲子", shop.Held.Name);

        shop.Row.upgradeButton!.OnClick.Invoke();
        Assert.Equal("石头铲子", shop.Held.Name);
        Assert.Equal("铲子升级，外观改变！", shop.Tip);
        Assert.Equal(1.3f, shop.Player.Player.diggingMultiplier, 4);

        // Blanked so that the second purchase can be seen to show no tip.
        shop.Tips.tipText!.Text = "";
        SceneObject stone = shop.Held;
        shop.Row.upgradeButton.OnClick.Invoke();
        Assert.Equal("石头铲子", shop.Held.Name);
        // The name is unchanged, so only the object's identity shows that the shovel was rebuilt.
        Assert.NotSame(stone, shop.Held);
        Assert.Equal("", shop.Tip);
    }
}
