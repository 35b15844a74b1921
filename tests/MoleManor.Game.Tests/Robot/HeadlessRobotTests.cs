using MoleManor.Engine.Input;
using MoleManor.Game.Progress;
using MoleManor.Game.Tests.Progress;
using MoleManor.Tests.Robot;
using Xunit.Abstractions;

namespace MoleManor.Game.Tests.Robot;

/// <summary>
/// The robot player on a fresh profile, headless: it plays the first loop as a new player would, by what
/// the screen shows (detector, pit, 收集, the stall, the workbench). tools/Pacing runs the same robot for
/// hours over many seeds.
/// </summary>
public sealed class HeadlessRobotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void ANewPlayerFindsSellsAndBuysWithinTheFirstMinutes(int seed)
    {
        using var game = new HeadlessGame(seed, GameTestHost.NewPreferencesPath(), GameTestHost.GameContent);
        var robot = new RobotPlayer(game, output.WriteLine);
        game.Hold(Key.W, true); // any key skips the fly-over
        game.Wait(0.2f);
        game.ReleaseAll();
        int startCoins = robot.SettledCoins();

        robot.Play(until: 480f, done: r => r.FirstSale is float sold && r.Purchases.Any(p => p.Time > sold));

        RobotRecord record = robot.Record;
        Assert.True(record.FirstFind <= 120f, $"first find at {record.FirstFind}");
        Assert.True(record.FirstPurchase <= 300f, $"first purchase at {record.FirstPurchase}");
        Assert.NotNull(record.FirstSale);
        // Every coin is accounted for: the start, the sales, less the purchases and the recharges.
        int expected = startCoins + record.Sales.Sum(s => s.Coins) - record.Purchases.Sum(p => p.Price) - record.Recharges.Sum(r => r.Price);
        Assert.Equal(expected, robot.SettledCoins());
        // Each purchase shows in the shop as the next level.
        foreach ((_, string item, int level, _) in record.Purchases)
            Assert.True(record.Reached(item, level) is not null, $"{item} Lv.{level} was bought but never shown");
    }

    // A player who spent down to less than a recharge and let the battery run dry before the next find
    // has nothing to sell and no detector to find a piece with: the workbench charges the battery for
    // nothing then, and the robot goes on without the offer of coins for a video.
    [Fact]
    public void BrokeWithADarkDetectorAndNothingToSellTheRobotGoesOnWithoutTheVideo()
    {
        string profile = ProgressFixture.StoreWith(s => s.SetInt(DataManager.COINS_KEY, 5));
        using var game = new HeadlessGame(1, profile, GameTestHost.GameContent);
        var robot = new RobotPlayer(game, output.WriteLine);
        game.Hold(Key.W, true); // any key skips the fly-over
        game.Wait(0.2f);
        game.ReleaseAll();
        game.Wait(65f); // standing still with the detector on: the battery runs dry before a find
        Assert.True(game.See().Battery < 0.01f, game.See().ToString());
        Assert.Equal(5, robot.SettledCoins());
        Assert.Equal((0, 5), game.See().Backpack);

        robot.Play(until: game.See().Time + 300f, done: r => r.Finds.Count > 0);

        RobotRecord record = robot.Record;
        float deadEnd = Assert.Single(record.DeadEnds);
        Assert.Empty(record.CoinOffers);
        Assert.Equal(0, record.Recharges.Single().Price);
        Assert.True(record.FirstFind > deadEnd, $"first find at {record.FirstFind}, the free recharge at {deadEnd}");
        Assert.Equal(5, robot.SettledCoins());
    }
}
