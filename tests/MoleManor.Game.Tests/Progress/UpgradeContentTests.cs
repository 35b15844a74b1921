/*
 * Loads the shipped upgrade content through a real engine host and checks the four records, their
 * icons and the first-run seed against one another. Each test creates and disposes its own host,
 * so none depends on another's run. Records are addressed as "UpgradeItems/" plus the item id, and
 * the seed's ids feed the same path. Levels count from 1 while levelData counts from 0, so the
 * text of level n sits in entry n - 1.
 */
using MoleManor.Engine.Content;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Storage;
using MoleManor.Game.Economy;
using MoleManor.Game.Progress;

namespace MoleManor.Game.Tests.Progress;

/// <summary>The shipped upgrade records and first-run seed keep the shape the shop and the store rely on.</summary>
public sealed class UpgradeContentTests
{
    /// <summary>
    /// Each row gives the fewest levels a record may have and its exact value at level 1; a record
    /// may grow past that minimum without breaking the test.
    /// </summary>
    [Theory]
    [InlineData("shovel", 25, 1f)]
    [InlineData("backpack", 10, 5f)]
    [InlineData("battery", 10, 60f)]
    [InlineData("jetpack", 10, 1f)]
    public void RecordsAreCompleteAndGrowWithEveryLevel(string itemId, int minLevels, float firstValue)
    {
        using EngineHost host = GameTestHost.Create();
        UpgradeItemData? record = host.Resources.Load<UpgradeItemData>("UpgradeItems/" + itemId);

        Assert.NotNull(record);
        Assert.Equal(itemId, record.itemId);
        Assert.True(record.maxLevel >= minLevels, $"{itemId} has {record.maxLevel} levels");
        // Extra entries are tolerated but missing ones are not: a level beyond the table would
        // read the last entry's value again and add nothing.
        Assert.True(record.levelData.Length >= record.maxLevel, $"{itemId} has {record.levelData.Length} level entries for {record.maxLevel} levels");
        Assert.True(IsChinese(record.itemName) && IsChinese(record.description), record.itemName);
        Assert.All(record.levelData, l => Assert.True(IsChinese(l.description), l.description));
        Assert.Equal(record.levelData.Length, record.levelData.Select(l => l.description).Distinct().Count());
        // The player's multipliers start at 1 before any upgrade is applied, so level 1 must match them.
        Assert.Equal(firstValue, record.GetValueAtLevel(1));
        // Starts at 2 because each value is compared with the level below. Values must rise
        // strictly while costs may stay equal, and the last pass also asks for the cost of
        // maxLevel + 1, which has to be answered although no such level exists.
        for (int level = 2; level <= record.maxLevel; level++)
        {
            Assert.True(record.GetValueAtLevel(level) > record.GetValueAtLevel(level - 1), $"{itemId} level {level} adds nothing");
            Assert.True(record.GetCostForLevel(level + 1) >= record.GetCostForLevel(level), $"{itemId} level {level + 1} is cheaper");
            Assert.True(record.GetCostForLevel(level) > 0);
        }
    }

    [Fact]
    public void BackpackCapacitiesAreWholeNumbers()
    {
        using EngineHost host = GameTestHost.Create();
        UpgradeItemData record = host.Resources.Load<UpgradeItemData>("UpgradeItems/backpack")!;

        for (int level = 1; level <= record.maxLevel; level++)
            Assert.Equal(MathF.Round(record.GetValueAtLevel(level)), record.GetValueAtLevel(level));
    }

    [Theory]
    [InlineData(1, "木铲子")]
    [InlineData(5, "石头铲子")]
    [InlineData(10, "铁铲子")]
    [InlineData(15, "铜铲子")]
    [InlineData(20, "银铲子")]
    [InlineData(25, "金铲子")]
    public void ShovelTextsNameTheModelOfEachLevel(int firstLevel, string model)
    {
        using EngineHost host = GameTestHost.Create();
        UpgradeItemData shovel = host.Resources.Load<UpgradeItemData>("UpgradeItems/shovel")!;

        // Each model spans up to the level before the next row: 1 covers 1 to 4, 5 covers 5 to 9,
        // 20 covers 20 to 24, and 25 runs to the record's own maximum.
        int lastLevel = firstLevel == 25 ? shovel.maxLevel : firstLevel == 1 ? 4 : firstLevel + 4;
        for (int level = firstLevel; level <= lastLevel; level++)
            Assert.StartsWith(model, shovel.levelData[level - 1].description);
        // Entry firstLevel - 2 is the level just before the model starts: for 5 it is entry 3, the
        // text of level 4, which must still name the older shovel.
        if (firstLevel > 1)
            Assert.False(shovel.levelData[firstLevel - 2].description.StartsWith(model, StringComparison.Ordinal));
    }

    [Fact]
    public void IconsAreDistinctDrawnPictures()
    {
        using EngineHost host = GameTestHost.Create();
        var icons = new[] { "shovel", "backpack", "battery", "jetpack" }
            .Select(id => host.Resources.Load<UpgradeItemData>("UpgradeItems/" + id)!.itemIcon)
            .ToArray();

        foreach (Texture? icon in icons)
        {
            Assert.NotNull(icon);
            Assert.Equal((UpgradeIcons.SIZE, UpgradeIcons.SIZE), (icon.Width, icon.Height));
            // Pixels hold four bytes each with alpha last, so pixel 2 has its alpha at index 11.
            // Half-transparent edge pixels count as neither opaque nor clear.
            int opaque = Enumerable.Range(0, icon.Width * icon.Height).Count(i => icon.Pixels[i * 4 + 3] == 255);
            int clear = Enumerable.Range(0, icon.Width * icon.Height).Count(i => icon.Pixels[i * 4 + 3] == 0);
            Assert.InRange(opaque, icon.Width * icon.Height / 8, icon.Width * icon.Height * 3 / 4);
            Assert.True(clear > 0, icon.Name);
        }
        // Arrays compare by reference, so the pixels are turned into strings to make Distinct
        // compare their content.
        Assert.Equal(4, icons.Select(i => Convert.ToBase64String(i!.Pixels)).Distinct().Count());
    }

    [Fact]
    public void SeedStartsEveryUpgradeAtLevelOneWithEnoughForAFirstPurchase()
    {
        using EngineHost host = GameTestHost.Create();
        TextAsset? asset = host.Resources.Load<TextAsset>(DataManager.INITIAL_DATA_PATH);
        Assert.NotNull(asset);
        InitialDataWrapper seed = JsonRecords.FromJson<InitialDataWrapper>(asset.Text);

        Assert.Equal(new[] { "shovel", "backpack", "battery", "jetpack" }, seed.items.Select(i => i.itemId));
        Assert.All(seed.items, i => Assert.Equal(1, i.initialLevel));
        // The seed starts at level 1, so the first thing a player can buy is level 2, and the
        // starting coins must cover the cheapest of those.
        int cheapest = seed.items.Min(i => host.Resources.Load<UpgradeItemData>("UpgradeItems/" + i.itemId)!.GetCostForLevel(2));
        Assert.True(seed.initialCoins >= cheapest, $"{seed.initialCoins} coins buy nothing (cheapest {cheapest})");
    }

    private static bool IsChinese(string? text) =>
        !string.IsNullOrWhiteSpace(text) && text.Any(c => c >= '\u4e00' && c <= '\u9fff');
}
