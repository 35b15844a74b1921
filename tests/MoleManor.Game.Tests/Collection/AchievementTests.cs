/*
 * Pairs each achievement id with two set-ups, one just short of its condition and one that meets
 * it, and checks both IsMet and Progress. Build makes the table of set-ups as delegates;
 * Conditions gives two rows per entry of Achievement.All; the test applies the chosen delegate to
 * a new Situation and evaluates its Facts. An achievement added to the game therefore needs an
 * entry in Build, or the tests fail.
 */
using MoleManor.Game.Collection;
using MoleManor.Game.Minerals;

namespace MoleManor.Game.Tests.Collection;

/// <summary>Each achievement's condition, just short of it and just met.</summary>
public sealed class AchievementTests
{
    /// <summary>The records and upgrade levels a case sets up.</summary>
    public sealed class Situation
    {
        public readonly PlayerRecords records = new();
        /// <summary>
        /// Level 1 is the starting point, so no upgrade achievement is met until a case raises a
        /// level.
        /// </summary>
        public readonly Dictionary<string, int> levels = new() { ["shovel"] = 1, ["backpack"] = 1, ["battery"] = 1, ["jetpack"] = 1 };

        public static readonly Dictionary<string, int> Top = new() { ["shovel"] = 25, ["backpack"] = 10, ["battery"] = 10, ["jetpack"] = 8 };

        /// <summary>
        /// Builds new facts at each read, with levels looked up when asked for; an id not in the
        /// table counts as level 1.
        /// </summary>
        public AchievementFacts Facts => new(records) { bedrockDepth = 75f, upgradeLevel = id => levels.GetValueOrDefault(id, 1), topLevels = Top };

        public void Find(string kind, int pieces = 1)
        {
            // Takes the rarity from the catalogue so that a case cannot state a wrong one; a name
            // the catalogue lacks throws here.
            MineralRarity rarity = MineralCatalogue.Kinds.First(k => k.name == kind).rarity;
            for (int i = 0; i < pieces; i++)
                records.AddFind(kind, rarity, 50, 5f, "2027-01-04");
        }

        /// <summary>
        /// Null leaves nothing out. Three pieces of each kind show that many finds do not make up
        /// for a missing kind.
        /// </summary>
        public void FindAllBut(string? missing)
        {
            foreach (MineralCatalogue.Kind kind in MineralCatalogue.Kinds)
            {
                if (kind.name != missing)
                    Find(kind.name, 3);
            }
        }

        /// <summary>
        /// With "jetpack" and 1 the jetpack stands at 7 of 8 and the rest at their top; with null
        /// all four are at the top.
        /// </summary>
        public void AllTopBut(string? item, int short_)
        {
            foreach ((string id, int top) in Top)
                levels[id] = id == item ? top - short_ : top;
        }
    }

    private static readonly Dictionary<string, (Action<Situation> Short, Action<Situation> Met)> Cases = Build();

    private static Dictionary<string, (Action<Situation>, Action<Situation>)> Build()
    {
        // The short side often piles up something related that must not count, such as 20 common
        // finds for "first_rare". The met side of "all_upgrades" puts the shovel at 30, above its
        // top of 25, so progress also has to stop at the target.
        var cases = new Dictionary<string, (Action<Situation>, Action<Situation>)>
        {
            ["first_find"] = (s => s.records.coinsEarned = 500, s => s.Find("煤块")),
            ["first_common"] = (s => { s.Find("紫晶洞", 3); s.Find("钻石"); }, s => s.Find("煤块")),
            ["first_rare"] = (s => s.Find("石英晶簇", 20), s => s.Find("金锭")),
            ["first_legendary"] = (s => { s.Find("紫晶洞", 4); s.Find("菊石化石", 4); }, s => s.Find("古代王冠")),
            ["depth_bedrock"] = (s => s.records.deepestDepth = 73.4f, s => s.records.deepestDepth = 73.5f),
            ["full_backpack"] = (s => s.records.coinsEarned = 9000, s => s.records.fullBackpackSales = 1),
            ["mole_fled"] = (s => s.records.moleBlows = 40, s => s.records.moleFled = 1),
            ["all_upgrades"] = (s => s.AllTopBut("jetpack", 1), s => { s.AllTopBut(null, 0); s.levels["shovel"] = 30; }),
            ["full_collection"] = (s => s.FindAllBut("菊石化石"), s => s.FindAllBut(null)),
        };
        for (int i = 0; i < MineralCatalogue.Kinds.Count; i++)
        {
            // A local of the loop body, so each pair of delegates keeps its own kind.
            string kind = MineralCatalogue.Kinds[i].name;
            cases["kind_" + i] = (s => s.FindAllBut(kind), s => s.Find(kind));
        }
        for (int stage = 1; stage <= 5; stage++)
        {
            // Copied out of the loop variable, which all iterations share: the delegates run later
            // and would otherwise all see stage 6. Stage 3 gives 14 as short and 15 as met.
            int level = stage * 5;
            cases["shovel_" + stage] = (s => s.levels["shovel"] = level - 1, s => s.levels["shovel"] = level);
        }
        // Depth 24 is tried at 23.95 and 24, so reaching the depth exactly must count.
        foreach (int depth in new[] { 10, 24, 38 })
            cases["depth_" + depth] = (s => s.records.deepestDepth = depth - 0.05f, s => s.records.deepestDepth = depth);
        return cases;
    }

    public static TheoryData<string, bool> Conditions()
    {
        var data = new TheoryData<string, bool>();
        foreach (Achievement a in Achievement.All)
        {
            data.Add(a.id, false);
            data.Add(a.id, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Conditions))]
    public void EachAchievementIsEarnedExactlyWhenItsConditionIsMet(string id, bool met)
    {
        Achievement achievement = Achievement.Find(id)!;
        Assert.True(Cases.ContainsKey(id), $"no case for {id}");
        var situation = new Situation();
        (met ? Cases[id].Met : Cases[id].Short)(situation);
        AchievementFacts facts = situation.Facts;

        Assert.Equal(met, achievement.IsMet(facts));
        // Met means exactly the target, with no overshoot. Short must stay visibly below it: for a
        // target of 24 the limit is 23.9976, and 23.95 passes.
        float progress = achievement.Progress(facts);
        if (met)
            Assert.Equal(achievement.target, progress);
        else
            Assert.InRange(progress, 0f, achievement.target * 0.9999f);
    }

    [Fact]
    public void TheListHasOneCaseForEveryAchievementAndNoTwoShareAnId()
    {
        // Comparing sorted lists also finds a case left behind by a removed achievement, which the
        // theory above would not run.
        Assert.Equal(Achievement.All.Select(a => a.id).Order(), Cases.Keys.Order());
        Assert.Equal(Achievement.All.Count, Achievement.All.Select(a => a.id).Distinct().Count());
        Assert.All(Achievement.All, a => Assert.False(string.IsNullOrWhiteSpace(a.title) || string.IsNullOrWhiteSpace(a.description), a.id));
    }
}
