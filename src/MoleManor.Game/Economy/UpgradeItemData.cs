using System.Text.Json.Serialization;

namespace MoleManor.Game.Economy;

/// <summary>
/// One upgrade of the shop ("shovel", "backpack", "battery", "jetpack"): its name and icon, its highest
/// level, the effect value at each level and the price of each level. Authored as content
/// (content/UpgradeItems/&lt;itemId&gt;.json, resource path "UpgradeItems/" + itemId) and never changed
/// at run time. The icon is drawn in code from the item id when the record is read.
/// </summary>
public sealed class UpgradeItemData : IJsonOnDeserialized
{
    public string itemId = string.Empty;
    public string itemName = string.Empty;

    [JsonIgnore]
    public Texture? itemIcon;

    public string description = string.Empty;
    public int maxLevel = 5;
    public float baseValue = 1f;
    public int baseCost = 50;
    public int costIncrement = 10;

    /// <summary>Entry i belongs to level i + 1; holds at least <see cref="maxLevel"/> entries.</summary>
    public LevelData[] levelData = Array.Empty<LevelData>();

    // The last level we warned about, so a bad stored level is reported once and not on every lookup.
    private int clampWarnedLevel;

    /// <summary>One level's increment of the effect value and its shop text.</summary>
    public sealed class LevelData
    {
        /// <summary>Added to the effect value on reaching this level.</summary>
        public float value;

        public string description = string.Empty;

        public LevelData() { }

        public LevelData(float value, string description)
        {
            this.value = value;
            this.description = description;
        }
    }

    /// <summary>
    /// The effect value at level: baseValue plus the increments of levels 1 … level, summed in single
    /// precision. Levels of 0 and below give baseValue. A level past the authored entries is read as
    /// the last authored level (with a warning) rather than reading past the table.
    /// </summary>
    public float GetValueAtLevel(int level)
    {
        if (level <= 0)
            return baseValue;
        LevelData[] levels = levelData ?? Array.Empty<LevelData>();
        if (level > levels.Length)
        {
            if (clampWarnedLevel != level)
            {
                clampWarnedLevel = level;
                Log.Warning("Upgrade {0}: level {1} is past its {2} authored levels; using level {2}", itemId, level, levels.Length);
            }
            level = levels.Length;
        }
        float sum = baseValue;
        for (int i = 0; i < level; i++)
            sum += levels[i]?.value ?? 0f;
        return sum;
    }

    /// <summary>The price of reaching level from level − 1: baseCost up to level 2, then costIncrement more per level.</summary>
    public int GetCostForLevel(int level)
    {
        if (level < 2)
            return baseCost;
        return unchecked(baseCost + (level - 2) * costIncrement);
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        itemId ??= string.Empty;
        itemName ??= string.Empty;
        description ??= string.Empty;
        levelData ??= Array.Empty<LevelData>();
        itemIcon ??= UpgradeIcons.For(itemId);
    }
}
