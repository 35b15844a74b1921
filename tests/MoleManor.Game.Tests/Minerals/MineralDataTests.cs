/*
 * Checks the values MineralData derives from its settings: the random worth, the rarity colour
 * and, through Mineral.ScaleForValue, the size of a piece.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Game.Minerals;

namespace MoleManor.Game.Tests.Minerals;

public sealed class MineralDataTests
{
    [Theory]
    [InlineData(10, 50)]
    [InlineData(30, 30)]
    [InlineData(0, 1)]
    [InlineData(-5, 5)]
    public void RandomValueCoversTheWholeRangeAndNothingElse(int min, int max)
    {
        // The generator is static, so seeding it makes the draws repeatable. With at most 41
        // possible values, 4000 draws leave practically no chance of missing one.
        Rng.Seed(7);
        var data = new MineralData { mineralName = "X", minValue = min, maxValue = max };
        var seen = new HashSet<int>();
        for (int i = 0; i < 4000; i++)
        {
            int v = data.GetRandomValue();
            Assert.InRange(v, min, max);
            seen.Add(v);
        }
        // Both ends are included: 10 to 50 gives 41 different values, and -5 to 5 gives 11.
        Assert.Equal(max - min + 1, seen.Count);
    }

    /// <summary>
    /// The hex text is not a plain truncation: 0.5 x 255 = 127.5 becomes 80 (128), while 0.84 x 255
    /// = 214.2 becomes D6 (214).
    /// </summary>
    public static TheoryData<MineralRarity, Color4, string> RarityColors => new()
    {
        { MineralRarity.Common, new Color4(0f, 1f, 0f, 1f), "00FF00" },
        { MineralRarity.Rare, new Color4(0.3f, 0.5f, 1f, 1f), "4C80FF" },
        { MineralRarity.Legendary, new Color4(1f, 0.84f, 0f, 1f), "FFD600" },
        { (MineralRarity)3, new Color4(0f, 1f, 0f, 1f), "00FF00" },
        { (MineralRarity)(-1), new Color4(0f, 1f, 0f, 1f), "00FF00" },
    };

    [Theory]
    [MemberData(nameof(RarityColors))]
    public void RarityColourFallsBackToCommonOutsideTheEnumeration(MineralRarity rarity, Color4 expected, string hex)
    {
        var data = new MineralData { mineralName = "X", rarity = rarity };
        Assert.Equal(expected, data.GetRarityColor());
        Assert.Equal(hex, data.GetRarityColor().ToHexRgb());
    }

    [Theory]
    [InlineData(10, 50, 10, 0.75f)]
    [InlineData(10, 50, 30, 1.125f)]
    [InlineData(10, 50, 50, 1.5f)]
    [InlineData(30, 30, 30, 0.75f)]
    [InlineData(10, 50, 5, 0.75f)] // outside the range: clamped
    [InlineData(10, 50, 90, 1.5f)]
    public void ScaleGrowsWithValueFromMinToMaxScale(int min, int max, int value, float expected)
    {
        // Scale runs from 0.75 to 1.5 in step with the value: 30 in 10 to 50 is halfway, so 0.75 +
        // 0.5 x 0.75 = 1.125. An empty range such as 30 to 30 gives the minimum.
        var data = new MineralData { mineralName = "X", minValue = min, maxValue = max };
        Assert.Equal(expected, Mineral.ScaleForValue(data, value), 5);
    }
}
