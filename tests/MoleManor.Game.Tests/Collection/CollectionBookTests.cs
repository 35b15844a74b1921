/*
 * Builds the collection book on a test game, feeds it finds and records through the game's data,
 * and reads back the texts, colours and pictures of its pages. StandAt sets the depth that the
 * next finds are recorded with, so it has to come before TryAddMineral. Two tests need no open
 * book and compare the pixels of the mineral portraits: a silhouette must match its coloured
 * picture in outline, and the silhouettes must differ from one another.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;
using MoleManor.Game.Collection;
using MoleManor.Game.Minerals;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Collection;

/// <summary>The book's pages: the cards of the kinds found and not found, the records and the achievements.</summary>
public sealed class CollectionBookTests : IDisposable
{
    private readonly CollectionFixture _game = new();
    private readonly CollectionBook _book;

    public CollectionBookTests()
    {
        // The book is built inside the build scope and gets one frame before any test opens it.
        using (_game.Host.BeginBuild())
            _book = GameScenes.BuildCollectionBook();
        _game.Host.RunFrames(1, CollectionFixture.Frame);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void CardsShowFoundKindsInColourWithTheirRecordAndTheOthersAsSilhouettes()
    {
        _game.StandAt(6.5f);
        Assert.True(_game.Data.TryAddMineral("铜矿石", 33));
        _game.StandAt(30.2f);
        Assert.True(_game.Data.TryAddMineral("钻石", 800));
        // A second, cheaper and deeper copper find: the card must keep 33 as the best value, take
        // 30.2 as the greatest depth and count 2 pieces.
        Assert.True(_game.Data.TryAddMineral("铜矿石", 21));
        _book.Open(CollectionBook.Page.Collection);

        Assert.Equal(MineralCatalogue.Kinds.Count, _book.cards.Count);
        for (int i = 0; i < _book.cards.Count; i++)
        {
            CollectionCard card = _book.cards[i];
            MineralCatalogue.Kind kind = MineralCatalogue.Kinds[i];
            // Cards follow the catalogue's order, which the fixed indices 1 (copper) and 6
            // (diamond) below also depend on.
            Assert.Same(kind, card.Kind);
            bool found = kind.name is "铜矿石" or "钻石";
            Assert.Equal(found, card.IsFound);
            // Compares references, so the portrait for a kind and state has to be one shared
            // texture.
            Assert.Same(MineralPortraits.For(kind, found), card.portrait!.Texture);
            if (found)
            {
                Assert.Equal(kind.name, card.nameText!.Text);
                Assert.Equal(CollectionCard.RarityColor(kind.rarity), card.nameText.Color);
                Assert.Equal(CollectionTexts.Describe(kind.name), card.descriptionText!.Text);
                // Without this, a kind with no description would pass the line above with two
                // blank texts.
                Assert.NotEqual("", card.descriptionText.Text);
                Assert.Contains("首次发现 2027-01-04", card.detailText!.Text);
            }
            else
            {
                Assert.Equal(CollectionCard.UNKNOWN_NAME, card.nameText!.Text);
                Assert.Contains("尚未发现", card.detailText!.Text);
                Assert.Contains($"地下{kind.minDepth:0}米以下", card.detailText.Text);
                Assert.Equal("", card.descriptionText!.Text);
            }
        }
        string copper = _book.cards[1].detailText!.Text;
        Assert.Contains("已收集 2 块", copper);
        Assert.Contains("最高 33 金币", copper);
        Assert.Contains("最深 30.2 米", copper);
        Assert.Contains("传说 · 已收集 1 块\n最高 800 金币", _book.cards[6].detailText!.Text);
    }

    [Fact]
    public void ASilhouetteIsItsModelsOutlineInTheDark()
    {
        foreach (MineralCatalogue.Kind kind in MineralCatalogue.Kinds)
        {
            Texture shadow = MineralPortraits.For(kind, found: false);
            Texture colour = MineralPortraits.For(kind, found: true);
            // Same outline pixel by pixel, whatever the colours.
            Assert.Equal(Mask(colour), Mask(shadow));
            // At least a twentieth must be covered: in a 100 x 100 picture, more than 500 pixels.
            Assert.True(Mask(shadow).Count(c => c) > shadow.Width * shadow.Height / 20, $"{kind.name}: the picture is almost empty");
            for (int i = 0; i < shadow.Pixels.Length; i += 4)
            {
                // Four bytes per pixel with alpha last. Partly transparent pixels, such as those
                // of a soft edge, are not judged.
                if (shadow.Pixels[i + 3] == 255)
                    Assert.True(shadow.Pixels[i] < 64 && shadow.Pixels[i + 1] < 64 && shadow.Pixels[i + 2] < 64, $"{kind.name}: a silhouette pixel is not dark");
            }
            // One opaque pixel whose three channels add up to more than 150 is enough to show that
            // the found picture is lit.
            Assert.Contains(Enumerable.Range(0, colour.Pixels.Length / 4), p => colour.Pixels[p * 4 + 3] == 255 && colour.Pixels[p * 4] + colour.Pixels[p * 4 + 1] + colour.Pixels[p * 4 + 2] > 150);
        }
    }

    [Fact]
    public void NoTwoSilhouettesLookAlike()
    {
        Texture[] shadows = MineralCatalogue.Kinds.Select(k => MineralPortraits.For(k, found: false)).ToArray();
        for (int a = 0; a < shadows.Length; a++)
        {
            // Starting after a visits each pair once: nine kinds make 36 pairs.
            for (int b = a + 1; b < shadows.Length; b++)
            {
                // Of the pixels either covers, the share where only one does or where their light differs.
                int differ = 0, either = 0;
                // One index serves both pictures, so they must have the same size.
                for (int i = 0; i < shadows[a].Pixels.Length; i += 4)
                {
                    bool inA = shadows[a].Pixels[i + 3] > 127, inB = shadows[b].Pixels[i + 3] > 127;
                    // Background in both is left out, or two small shapes would look alike through
                    // their shared empty space.
                    if (!inA && !inB)
                        continue;
                    either++;
                    // Inside the common outline a difference of more than 6 in the third channel
                    // counts, so shading can tell two similar shapes apart.
                    if (inA != inB || Math.Abs(shadows[a].Pixels[i + 2] - shadows[b].Pixels[i + 2]) > 6)
                        differ++;
                }
                // With 1000 pixels covered by either, more than 300 have to differ.
                Assert.True(differ > either * 0.3, $"{MineralCatalogue.Kinds[a].name} and {MineralCatalogue.Kinds[b].name} differ in only {differ * 100 / either}%");
            }
        }
    }

    private static bool[] Mask(Texture t) => Enumerable.Range(0, t.Width * t.Height).Select(i => t.Pixels[i * 4 + 3] > 127).ToArray();

    [Fact]
    public void TheRecordsAndAchievementsPagesShowWhereThePlayerStands()
    {
        _game.StandAt(12.5f);
        Assert.True(_game.Data.TryAddMineral("金锭", 150));
        // Income is recorded by adding coins; the find itself, though worth 150, is entered
        // separately.
        _game.Data.AddCoins(150);
        _game.Records.moleBlows = 7;
        // 3600 + 125 seconds: one hour and two minutes, with the last 5 seconds dropped.
        _game.Records.playSeconds = 3725;

        _book.Open(CollectionBook.Page.Records);
        Assert.True(_book.IsOpen);
        Assert.True(_book.pages[1]!.ActiveSelf);
        Assert.False(_book.pages[0]!.ActiveSelf);
        string[] names = _book.recordNamesText!.Text.Split('\n');
        string[] values = _book.recordValuesText!.Text.Split('\n');
        // Names and values are two text columns matched by line number, so a missing line would
        // shift every value after it.
        Assert.Equal(names.Length, values.Length);
        // Strips the wide spaces that pad the names. An unknown name gives index -1 and throws.
        string Value(string name) => values[Array.FindIndex(names, n => n.Trim('　') == name)];
        Assert.Equal("地下 12.5 米", Value("最深到达"));
        Assert.Equal("150 金币", Value("累计收入"));
        Assert.Equal("1 块", Value("稀有"));
        Assert.Equal("7 次", Value("击中巨鼹"));
        Assert.Equal("1 小时 2 分", Value("游戏时间"));
        // One gold ingot at 12.5 metres earns four: the first find, the first rare find, that
        // kind's own and depth 10.
        Assert.Equal("图鉴 1/9    成就 4/26", _book.summaryText!.Text);

        _book.ShowPage(CollectionBook.Page.Achievements);
        AchievementRow first = Row("first_rare");
        Assert.StartsWith("★", first.titleText!.Text);
        Assert.Equal("2027-01-04", first.progressText!.Text);
        Assert.Equal(1f, first.progressFill!.FillAmount);
        AchievementRow deeper = Row("depth_24");
        Assert.StartsWith("☆", deeper.titleText!.Text);
        // The text drops the fraction of 12.5 while the bar below keeps it, at about 0.52.
        Assert.Equal("12/24", deeper.progressText!.Text);
        Assert.Equal(12.5f / 24f, deeper.progressFill!.FillAmount, 3);
    }

    /// <summary>
    /// Finds the row by the achievement's place in the list, so the rows must be built in the same
    /// order.
    /// </summary>
    private AchievementRow Row(string id) => _book.achievementRows[Achievement.All.ToList().FindIndex(a => a.id == id)];

    /// <summary>
    /// Fractions are cut, not rounded: 59.9 reads as 59 seconds. From 3600 on the seconds
    /// disappear, and hours run past a day: 90061 = 25 x 3600 + 61.
    /// </summary>
    [Theory]
    [InlineData(0, "0 分 0 秒")]
    [InlineData(59.9, "0 分 59 秒")]
    [InlineData(3599, "59 分 59 秒")]
    [InlineData(3600, "1 小时 0 分")]
    [InlineData(90061, "25 小时 1 分")]
    public void PlayTimeReadsInHoursAndMinutesFromTheFirstHour(double seconds, string text) =>
        Assert.Equal(text, CollectionBook.PlayTime(seconds));
}
