using MoleManor.Game.Minerals;
using MoleManor.Game.Player;

namespace MoleManor.Game.Collection;

/// <summary>
/// One local achievement: its title and what it asks, and how far the player has come towards it
/// (<see cref="Progress"/> against <see cref="target"/>). Earned once the progress reaches the target;
/// every one can be earned in a first game.
/// </summary>
public sealed record Achievement(string id, string title, string description, float target, Func<AchievementFacts, float> progress)
{
    /// <summary>The player's progress, never above the target.</summary>
    public float Progress(AchievementFacts facts) => MathF.Min(progress(facts), target);

    public bool IsMet(AchievementFacts facts) => progress(facts) >= target;

    /// <summary>Depths with an achievement of their own, metres below the lawn: where rare, legendary and the crowns begin.</summary>
    public static readonly int[] MilestoneDepths = { 10, 24, 38 };

    /// <summary>Every achievement, in the order the page lists them.</summary>
    public static readonly IReadOnlyList<Achievement> All = Build();

    public static Achievement? Find(string id)
    {
        foreach (Achievement a in All)
        {
            if (a.id == id)
                return a;
        }
        return null;
    }

    public const string BEDROCK_ID = "depth_bedrock";

    private static List<Achievement> Build()
    {
        var list = new List<Achievement>
        {
            new("first_find", "初次发现", "挖出第一块矿物", 1, f => f.records.TotalFound),
            new("first_common", "寻常之宝", "找到第一块普通矿物", 1, f => f.records.foundByRarity[(int)MineralRarity.Common]),
            new("first_rare", "稀有之光", "找到第一块稀有矿物", 1, f => f.records.foundByRarity[(int)MineralRarity.Rare]),
            new("first_legendary", "传说降临", "找到第一块传说矿物", 1, f => f.records.foundByRarity[(int)MineralRarity.Legendary]),
        };
        for (int i = 0; i < MineralCatalogue.Kinds.Count; i++)
        {
            string name = MineralCatalogue.Kinds[i].name;
            list.Add(new("kind_" + i, "发现" + name, "把第一块" + name + "放进背包", 1, f => f.records.CountOf(name)));
        }
        // The shovel changes its model every fifth level: level 5 the stone one, … level 25 the gold one.
        for (int stage = 1; stage < ShovelModels.shovelModelNames.Length; stage++)
        {
            int level = stage * 5;
            string model = ShovelModels.shovelModelNames[stage];
            list.Add(new("shovel_" + stage, "换上" + model, "把铲子升到第" + level + "级，换上" + model, level, f => f.Level("shovel")));
        }
        foreach (int depth in MilestoneDepths)
            list.Add(new("depth_" + depth, "深入" + depth + "米", "下到地下" + depth + "米深处", depth, f => f.records.deepestDepth));
        // The floor of a pit dug to the bedrock lies on it; the feet stand a little above.
        list.Add(new(BEDROCK_ID, "触底", "挖穿土层，站到基岩上", 1, f => f.records.deepestDepth / MathF.Max(f.bedrockDepth - AchievementFacts.BEDROCK_MARGIN, 1f)));
        list.Add(new("full_backpack", "满载而归", "一次卖出装满的背包", 1, f => f.records.fullBackpackSales));
        list.Add(new("mole_fled", "赶走巨鼹", "把巨大鼹鼠打得逃走", 1, f => f.records.moleFled));
        list.Add(new("all_upgrades", "全面升级", "所有升级都达到最高等级", 1, f => f.UpgradeShare()));
        list.Add(new("full_collection", "图鉴完成", "九种矿物全部收进图鉴", MineralCatalogue.Kinds.Count, f => f.records.KindsFound));
        return list;
    }
}

/// <summary>What the achievements are judged on: the records, the upgrade levels and the manor's bedrock.</summary>
public sealed class AchievementFacts
{
    /// <summary>How far above the bedrock the feet may stand and still count as on it, metres.</summary>
    public const float BEDROCK_MARGIN = 1.5f;

    public AchievementFacts(PlayerRecords records) => this.records = records;

    public PlayerRecords records;

    /// <summary>Depth of the bedrock below the lawn, metres.</summary>
    public float bedrockDepth = 75f;

    /// <summary>The stored level of an upgrade (1 when never bought).</summary>
    public Func<string, int> upgradeLevel = _ => 1;

    /// <summary>The upgrades and their top levels.</summary>
    public IReadOnlyDictionary<string, int> topLevels = new Dictionary<string, int>();

    public int Level(string itemId) => upgradeLevel(itemId);

    /// <summary>1 when every upgrade stands at its top level; otherwise the share of all the levels still to buy that are bought.</summary>
    public float UpgradeShare()
    {
        if (topLevels.Count == 0)
            return 0f;
        float have = 0f, need = 0f;
        foreach ((string id, int top) in topLevels)
        {
            have += Math.Clamp(Level(id), 0, top);
            need += top;
        }
        return need <= 0f ? 1f : have >= need ? 1f : have / need;
    }
}
