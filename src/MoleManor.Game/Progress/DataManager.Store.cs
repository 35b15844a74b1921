using System.Globalization;
using MoleManor.Game.Economy;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Progress;

// The store behind the progress: reading and checking what was saved, the first run's seed, and writing changes.
public sealed partial class DataManager
{
    private static string EntryKey(int index) => INVENTORY_PREFIX + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the store; a failure is told to the player once, until a save works again.</summary>
    public void Flush()
    {
        if (Store.Save())
        {
            saveFailureTold = false;
            return;
        }
        if (saveFailureTold)
            return;
        saveFailureTold = true;
        Tell(SAVE_FAILED_TIP);
    }

    /// <summary>Shows tip on the banner now, or as soon as a scene with a banner runs.</summary>
    private void Tell(string tip)
    {
        Log.Warning("Tip for the player: {0}", tip);
        TipManager? tips = TipManager.Instance;
        if (tips.Exists() && tips.IsActiveAndEnabled)
            tips.ShowTip(tip, true);
        else
            pendingTip = tip;
    }

    private int LoadCoins()
    {
        if (!Store.HasKey(COINS_KEY))
            return COINS_INITIAL;
        if (!Store.TryGetInt(COINS_KEY, out int coins))
        {
            Log.Warning("Saved {0} is not a whole number; the balance starts at {1}", COINS_KEY, COINS_INITIAL);
            return COINS_INITIAL;
        }
        if (coins < 0)
        {
            Log.Warning("Saved {0} is {1}, below zero; the balance starts at 0", COINS_KEY, coins);
            return 0;
        }
        return coins;
    }

    /// <summary>
    /// Brings stored levels below 0 back to 1, the level of an upgrade never bought (in memory; the next
    /// save writes it). Level 0 stays: the seed data may start an upgrade there, and it reads as the
    /// record's base value. A level past the record's last one reads as the top level already (the record
    /// warns) and the shop shows it as full. Upgrades this build does not know are kept as they are.
    /// </summary>
    private void CheckUpgradeLevels()
    {
        foreach (string key in Store.Keys.Where(k => k.StartsWith(UPGRADE_PREFIX, StringComparison.Ordinal)).ToList())
        {
            if (!Store.TryGetInt(key, out int level))
            {
                Log.Warning("Saved {0} is not a whole number; the level reads as 1", key);
                continue;
            }
            if (level >= 0)
                continue;
            Log.Warning("Saved {0} is {1}, below zero; level 1 is used", key, level);
            Store.SetInt(key, 1);
        }
    }

    /// <summary>
    /// The most entries a backpack can hold at any level (the cap on what is loaded). Without a readable
    /// backpack record the game cannot tell, and keeps whatever the store holds up to the hard cap.
    /// </summary>
    private int LargestCapacity()
    {
        UpgradeItemData? record = SceneObject.Host.Resources.Load<UpgradeItemData>(BACKPACK_RECORD_PATH);
        if (record is null)
            return MAX_BACKPACK_ENTRIES;
        int largest = 0;
        for (int level = 1; level <= Math.Clamp(record.maxLevel, 1, MAX_BACKPACK_ENTRIES); level++)
            largest = Math.Max(largest, Mathf.RoundToInt(record.GetValueAtLevel(level)));
        return Math.Clamp(largest, FALLBACK_CAPACITY, MAX_BACKPACK_ENTRIES);
    }

    private void LoadInventory()
    {
        inventory.Clear();
        unreadableEntries.Clear();
        int count = Store.GetInt(INVENTORY_COUNT_KEY, 0);
        int cap = LargestCapacity();
        if (count < 0 || count > cap)
        {
            int read = Math.Clamp(count, 0, cap);
            Log.Warning("Saved {0} is {1}, outside 0 … {2} (the largest backpack); {3} entries are read", INVENTORY_COUNT_KEY, count, cap, read);
            count = read;
        }
        for (int i = 0; i < count; i++)
        {
            string key = EntryKey(i);
            if (!Store.TryGetString(key, out string json))
            {
                if (Store.HasKey(key))
                    KeepUnreadable(i, key, "not a text entry");
                continue;
            }
            if (json.Length == 0)
                continue; // an empty entry leaves a gap in the slot numbers
            if (TryParseEntry(json, out MineralInventoryItem item, out string? error))
                inventory.Add(item);
            else
                KeepUnreadable(i, key, error);
        }
        if (inventory.Count > FALLBACK_CAPACITY && SceneObject.Host.Resources.Load<UpgradeItemData>(BACKPACK_RECORD_PATH) is null)
            GetInventoryCapacity(); // says once that the record is missing, and that every saved entry is kept
    }

    /// <summary>An entry the game cannot read stays where it is in the store: saves write around it.</summary>
    private void KeepUnreadable(int index, string key, string? why)
    {
        unreadableEntries.Add(index);
        Log.Warning("Backpack entry {0} skipped (left in the store as it is): {1}", key, why);
    }

    private static bool TryParseEntry(string json, out MineralInventoryItem item, out string? error)
    {
        item = JsonRecords.TryFromJson<MineralInventoryItem>(json, out error);
        if (error is not null)
            return false;
        if (item.mineralName is null)
        {
            error = "no mineralName";
            return false;
        }
        if (item.value < 0)
        {
            error = "a value below zero";
            return false;
        }
        return true;
    }

    private void LoadInitialData()
    {
        TextAsset? asset = SceneObject.Host.Resources.Load<TextAsset>(INITIAL_DATA_PATH);
        if (asset is null)
        {
            Log.Warning("Initial data {0} is missing; nothing is seeded (coins start at {1}, every upgrade at level 1)", INITIAL_DATA_PATH, COINS_INITIAL);
            return;
        }
        InitialDataWrapper? data = JsonRecords.TryFromJson<InitialDataWrapper>(asset.Text, out string? error);
        if (data is null)
        {
            Log.Warning("Initial data {0} is not valid ({1}); nothing is seeded", INITIAL_DATA_PATH, error);
            return;
        }
        if (Store.HasKey(COINS_KEY))
            return; // seeded once, never partially re-seeded
        Store.SetInt(COINS_KEY, data.initialCoins);
        foreach (InitialUpgradeData? item in data.items ?? Array.Empty<InitialUpgradeData>())
        {
            if (item is null || string.IsNullOrEmpty(item.itemId))
            {
                Log.Warning("Initial data {0}: an item without itemId was skipped", INITIAL_DATA_PATH);
                continue;
            }
            Store.SetInt(UPGRADE_PREFIX + item.itemId, item.initialLevel);
        }
        Flush();
    }

    /// <summary>
    /// Writes the entries in order into the entry keys, passing over those holding an entry the game could
    /// not read (kept as they stand), and empties any other key below the new count.
    /// </summary>
    private void SaveInventory()
    {
        int index = 0;
        foreach (MineralInventoryItem item in inventory)
        {
            while (unreadableEntries.Contains(index))
                index++;
            Store.SetString(EntryKey(index++), JsonRecords.ToJson(item));
        }
        int count = Math.Max(index, unreadableEntries.Count > 0 ? unreadableEntries.Max() + 1 : 0);
        for (; index < count; index++)
        {
            if (!unreadableEntries.Contains(index))
                Store.SetString(EntryKey(index), string.Empty);
        }
        Store.SetInt(INVENTORY_COUNT_KEY, count);
        Flush();
    }

    private void PrintInventoryContents()
    {
        Log.Info("=== 背包内容 ===");
        Log.Info("当前数量: {0}/{1}", inventory.Count, GetInventoryCapacity());
        long total = 0;
        foreach (MineralInventoryItem item in inventory)
        {
            Log.Info("[槽位 {0}] {1} - 价值: {2}金币", item.slot, item.mineralName, item.value);
            total += item.value;
        }
        Log.Info("总价值: {0}金币", total);
        Log.Info("================");
    }
}
