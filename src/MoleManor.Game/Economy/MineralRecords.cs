using MoleManor.Game.Minerals;

namespace MoleManor.Game.Economy;

/// <summary>The mineral record lookup of the backpack and sell screens, through a screen's own cache.</summary>
public static class MineralRecords
{
    /// <summary>
    /// The record at "MineralData/" + name, from cache when it holds the name; a record found is cached,
    /// a missing one is looked up again next time.
    /// </summary>
    public static MineralData? Find(Dictionary<string, MineralData> cache, string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (cache.TryGetValue(name, out MineralData? cached))
            return cached;
        MineralData? record = Resources.Load<MineralData>(MineralData.RESOURCE_FOLDER + name);
        if (record is not null)
            cache[name] = record;
        return record;
    }
}
