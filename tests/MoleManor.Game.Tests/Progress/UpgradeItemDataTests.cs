/*
 * Pins down the arithmetic of UpgradeItemData on small records whose results can be worked out by
 * hand. A value is the base value plus the levelData increments up to the level; a cost is the
 * base cost through level 2 and then rises by costIncrement per level. Out-of-range levels, a
 * missing table and loading from JSON are covered as well, with a log sink catching the warning
 * for levels past the table.
 */
using MoleManor.Engine.Logging;
using MoleManor.Engine.Storage;
using MoleManor.Game.Economy;
using static MoleManor.Game.Tests.Progress.ProgressFixture;

namespace MoleManor.Game.Tests.Progress;

public sealed class UpgradeItemDataTests
{
    [Fact]
    public void NewRecordHasTheCatalogueDefaults()
    {
        var record = new UpgradeItemData();

        Assert.Equal((5, 1f, 50, 10), (record.maxLevel, record.baseValue, record.baseCost, record.costIncrement));
        Assert.Empty(record.levelData);
    }

    // A record with the defaults (base value 1, base cost 50, +10 per level, 5 levels).
    private static UpgradeItemData DefaultRecord() => new()
    {
        itemId = "test",
        levelData = new[] { 0.5f, 0.25f, 0.125f, 1f, 2f }.Select(v => new UpgradeItemData.LevelData(v, "")).ToArray(),
    };

    /// <summary>
    /// Level 3 gives 1 + 0.5 + 0.25 + 0.125 = 1.875, and levels of 0 or below add nothing. The
    /// increments are powers of two, so the float sums are exact and can be compared without a
    /// tolerance.
    /// </summary>
    [Theory]
    [InlineData(-3, 1f)]
    [InlineData(0, 1f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 1.75f)]
    [InlineData(3, 1.875f)]
    [InlineData(4, 2.875f)]
    [InlineData(5, 4.875f)]
    public void ValueAddsTheIncrementsUpToTheLevel(int level, float value) =>
        Assert.Equal(value, DefaultRecord().GetValueAtLevel(level));

    /// <summary>
    /// Level 4 costs 50 + (4 - 2) * 10 = 70; anything below level 2 stays at the base cost instead
    /// of dropping under it.
    /// </summary>
    [Theory]
    [InlineData(-1, 50)]
    [InlineData(0, 50)]
    [InlineData(1, 50)]
    [InlineData(2, 50)]
    [InlineData(3, 60)]
    [InlineData(4, 70)]
    [InlineData(5, 80)]
    public void CostGrowsByTheIncrementFromLevelTwo(int level, int cost) =>
        Assert.Equal(cost, DefaultRecord().GetCostForLevel(level));

    /// <summary>
    /// These records have no level entries and a maximum of 5, so the row for 25 also shows that a
    /// cost depends on neither.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(25)]
    public void ZeroIncrementChargesTheBaseCostForEveryLevel(int level) =>
        Assert.Equal(75, new UpgradeItemData { baseCost = 75, costIncrement = 0 }.GetCostForLevel(level));

    [Fact]
    public void SumsInSinglePrecisionInIndexOrder()
    {
        // 1e8 + 1 + 1 + ... loses every 1 in single precision; a double sum would not.
        UpgradeItemData record = Record("test", 1e8f, 1f, 1f, 1f, 1f);

        Assert.Equal(1e8f, record.GetValueAtLevel(4));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(1000)]
    [InlineData(int.MaxValue)]
    public void LevelPastTheTableReadsTheLastLevelAndWarnsOnce(int level)
    {
        UpgradeItemData record = DefaultRecord();
        using var log = new CaptureLogSink();

        // Reading twice is deliberate: the second read must return the same value without adding a
        // line, since Assert.Single counts everything the sink caught.
        Assert.Equal(4.875f, record.GetValueAtLevel(level));
        Assert.Equal(4.875f, record.GetValueAtLevel(level));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal($"Upgrade test: level {level} is past its 5 authored levels; using level 5", line.Message);
    }

    [Fact]
    public void RecordWithoutLevelsGivesItsBaseValue()
    {
        var record = new UpgradeItemData { baseValue = 3f, levelData = null! };

        Assert.Equal(3f, record.GetValueAtLevel(0));
        Assert.Equal(3f, record.GetValueAtLevel(2));
    }

    [Fact]
    public void ReadsFromJsonWithDefaultsForMissingMembersAndAnIcon()
    {
        // Members absent from the JSON keep their initial values and the unknown "extra" is
        // ignored, so level 1 is the default base 1 + 60 = 61. The icon is found from the item id,
        // is the same instance UpgradeIcons hands out, and stays out of the written JSON.
        UpgradeItemData record = JsonRecords.FromJson<UpgradeItemData>(
            """{"itemId":"battery","itemName":"探测器电池","levelData":[{"value":60,"description":"普通电池"}],"extra":1}""");

        Assert.Equal("探测器电池", record.itemName);
        Assert.Equal((5, 1f, 50, 10), (record.maxLevel, record.baseValue, record.baseCost, record.costIncrement));
        Assert.Equal(61f, record.GetValueAtLevel(1));
        Assert.Equal("普通电池", record.levelData[0].description);
        Assert.Same(UpgradeIcons.For("battery"), record.itemIcon);
        Assert.DoesNotContain("itemIcon", JsonRecords.ToJson(record));
    }
}
