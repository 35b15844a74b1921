using System.Globalization;
using MoleManor.Game.Minerals;

namespace MoleManor.Game.Collection;

/// <summary>
/// What the player has done across every game: the records (deepest point, ground dug, coins earned,
/// pieces found by rarity, the mole's blows and flights, play time), the collection book (one entry per
/// kind found) and the achievements earned. Kept in the preference store beside the progress, each
/// value under its own key ("Record_…", "Collection_" + kind, "Achievement_" + id). Loading checks every
/// value like the progress is checked: a damaged or out-of-range value is logged once and falls back
/// (0, or an entry skipped), and the store keeps what it holds until the next save writes the value.
/// </summary>
public sealed class PlayerRecords
{
    public const string RECORD_PREFIX = "Record_";
    public const string COLLECTION_PREFIX = "Collection_";
    public const string ACHIEVEMENT_PREFIX = "Achievement_";

    public const string DEEPEST_KEY = RECORD_PREFIX + "DeepestDepth";
    public const string GROUND_DUG_KEY = RECORD_PREFIX + "GroundDug";
    public const string COINS_EARNED_KEY = RECORD_PREFIX + "CoinsEarned";
    public const string FOUND_PREFIX = RECORD_PREFIX + "Found_";
    public const string MOLE_BLOWS_KEY = RECORD_PREFIX + "MoleBlows";
    public const string MOLE_FLED_KEY = RECORD_PREFIX + "MoleFled";
    public const string FULL_SALES_KEY = RECORD_PREFIX + "FullBackpackSales";
    public const string PLAY_SECONDS_KEY = RECORD_PREFIX + "PlaySeconds";

    /// <summary>How dates are written: the day, as the player's calendar shows it.</summary>
    public const string DATE_FORMAT = "yyyy-MM-dd";

    /// <summary>Deepest point the player's feet reached, metres below the lawn.</summary>
    public float deepestDepth;

    /// <summary>Ground dug away in all, cubic metres.</summary>
    public float groundDug;

    /// <summary>Coins the balance gained in all (sales and rewards; spending does not count).</summary>
    public int coinsEarned;

    /// <summary>Pieces put into the backpack, by <see cref="MineralRarity"/> (common, rare, legendary).</summary>
    public readonly int[] foundByRarity = new int[3];

    /// <summary>Blows the player's shovel landed on the giant mole.</summary>
    public int moleBlows;

    /// <summary>Times the giant mole ran off badly hurt.</summary>
    public int moleFled;

    /// <summary>Times a full backpack was sold in one go.</summary>
    public int fullBackpackSales;

    /// <summary>Seconds played in the manor (not counting pauses), whole seconds in the store.</summary>
    public double playSeconds;

    /// <summary>The collection book: one entry per kind found, by kind name.</summary>
    public readonly Dictionary<string, CollectionEntry> collection = new(StringComparer.Ordinal);

    /// <summary>Achievements earned, by id, with the day each was earned.</summary>
    public readonly Dictionary<string, string> achievements = new(StringComparer.Ordinal);

    /// <summary>One kind's page in the collection book; its JSON form is {"count":…,"bestValue":…,"deepestFind":…,"firstFound":"…"}.</summary>
    public struct CollectionEntry
    {
        /// <summary>Pieces of this kind found.</summary>
        public int count;

        /// <summary>The most a piece of this kind was worth, coins.</summary>
        public int bestValue;

        /// <summary>The deepest a piece of this kind was found, metres below the lawn.</summary>
        public float deepestFind;

        /// <summary>The day the first piece was found (<see cref="DATE_FORMAT"/>); empty when not known.</summary>
        public string firstFound;
    }

    public int TotalFound => foundByRarity[0] + foundByRarity[1] + foundByRarity[2];

    /// <summary>Kinds of the catalogue found at least once.</summary>
    public int KindsFound
    {
        get
        {
            int n = 0;
            foreach (MineralCatalogue.Kind kind in MineralCatalogue.Kinds)
            {
                if (collection.TryGetValue(kind.name, out CollectionEntry e) && e.count > 0)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Pieces of the named kind found; 0 for a kind never found.</summary>
    public int CountOf(string kind) => collection.TryGetValue(kind, out CollectionEntry e) ? e.count : 0;

    public static string FoundKey(MineralRarity rarity) => FOUND_PREFIX + rarity;

    /// <summary>Notes one piece put into the backpack: its kind's entry, the rarity count.</summary>
    public void AddFind(string kind, MineralRarity rarity, int value, float depth, string date)
    {
        int r = Math.Clamp((int)rarity, 0, 2);
        foundByRarity[r] = SaturatingAdd(foundByRarity[r], 1);
        collection.TryGetValue(kind, out CollectionEntry entry);
        entry.count = SaturatingAdd(entry.count, 1);
        entry.bestValue = Math.Max(entry.bestValue, value);
        entry.deepestFind = MathF.Max(entry.deepestFind, MathF.Max(depth, 0f));
        if (string.IsNullOrEmpty(entry.firstFound))
            entry.firstFound = date;
        collection[kind] = entry;
    }

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Writes every value into the store (the caller saves the store).</summary>
    public void Write(PreferenceStore store)
    {
        store.SetFloat(DEEPEST_KEY, deepestDepth);
        store.SetFloat(GROUND_DUG_KEY, groundDug);
        store.SetInt(COINS_EARNED_KEY, coinsEarned);
        for (int r = 0; r < foundByRarity.Length; r++)
            store.SetInt(FoundKey((MineralRarity)r), foundByRarity[r]);
        store.SetInt(MOLE_BLOWS_KEY, moleBlows);
        store.SetInt(MOLE_FLED_KEY, moleFled);
        store.SetInt(FULL_SALES_KEY, fullBackpackSales);
        store.SetInt(PLAY_SECONDS_KEY, (int)Math.Min(playSeconds, int.MaxValue));
        foreach ((string kind, CollectionEntry entry) in collection)
            store.SetString(COLLECTION_PREFIX + kind, JsonRecords.ToJson(entry));
        foreach ((string id, string date) in achievements)
            store.SetString(ACHIEVEMENT_PREFIX + id, date);
    }

    /// <summary>The records in the store, every value checked; an empty store gives all zeros.</summary>
    public static PlayerRecords Load(PreferenceStore store)
    {
        var records = new PlayerRecords
        {
            deepestDepth = ReadAmount(store, DEEPEST_KEY),
            groundDug = ReadAmount(store, GROUND_DUG_KEY),
            coinsEarned = ReadCount(store, COINS_EARNED_KEY),
            moleBlows = ReadCount(store, MOLE_BLOWS_KEY),
            moleFled = ReadCount(store, MOLE_FLED_KEY),
            fullBackpackSales = ReadCount(store, FULL_SALES_KEY),
            playSeconds = ReadCount(store, PLAY_SECONDS_KEY),
        };
        for (int r = 0; r < records.foundByRarity.Length; r++)
            records.foundByRarity[r] = ReadCount(store, FoundKey((MineralRarity)r));
        foreach (string key in store.Keys.ToList())
        {
            if (key.StartsWith(COLLECTION_PREFIX, StringComparison.Ordinal))
                ReadEntry(store, key, records.collection);
            else if (key.StartsWith(ACHIEVEMENT_PREFIX, StringComparison.Ordinal))
                ReadAchievement(store, key, records.achievements);
        }
        return records;
    }

    /// <summary>Removes every record, collection entry and achievement from the store (a new game).</summary>
    public static void Delete(PreferenceStore store)
    {
        foreach (string key in store.Keys.ToList())
        {
            if (key.StartsWith(RECORD_PREFIX, StringComparison.Ordinal) || key.StartsWith(COLLECTION_PREFIX, StringComparison.Ordinal)
                || key.StartsWith(ACHIEVEMENT_PREFIX, StringComparison.Ordinal))
                store.DeleteKey(key);
        }
    }

    private static int ReadCount(PreferenceStore store, string key)
    {
        if (!store.HasKey(key))
            return 0;
        if (!store.TryGetInt(key, out int value))
        {
            Log.Warning("Saved {0} is not a whole number; it counts from 0", key);
            return 0;
        }
        if (value < 0)
        {
            Log.Warning("Saved {0} is {1}, below zero; it counts from 0", key, value);
            return 0;
        }
        return value;
    }

    private static float ReadAmount(PreferenceStore store, string key)
    {
        if (!store.HasKey(key))
            return 0f;
        float value = store.GetFloat(key, float.NaN);
        if (!float.IsFinite(value) || value < 0f)
        {
            Log.Warning("Saved {0} is not a number of zero or more; it counts from 0", key);
            return 0f;
        }
        return value;
    }

    private static void ReadEntry(PreferenceStore store, string key, Dictionary<string, CollectionEntry> collection)
    {
        string kind = key[COLLECTION_PREFIX.Length..];
        string json = store.GetString(key, string.Empty);
        string? error = "not a text entry";
        CollectionEntry entry = default;
        if (json.Length > 0)
            entry = JsonRecords.TryFromJson<CollectionEntry>(json, out error);
        if (error is null && entry.count <= 0)
            error = "no pieces counted";
        if (kind.Length == 0)
            error = "no kind named";
        if (error is not null)
        {
            Log.Warning("Collection entry {0} skipped (left in the store as it is): {1}", key, error);
            return;
        }
        entry.bestValue = Math.Max(entry.bestValue, 0);
        entry.deepestFind = float.IsFinite(entry.deepestFind) ? MathF.Max(entry.deepestFind, 0f) : 0f;
        if (!IsDate(entry.firstFound))
            entry.firstFound = string.Empty;
        collection[kind] = entry;
    }

    private static void ReadAchievement(PreferenceStore store, string key, Dictionary<string, string> achievements)
    {
        string date = store.GetString(key, "\0");
        if (date == "\0")
        {
            // Earned achievements follow from the records: one lost here is earned again when its condition is checked.
            Log.Warning("Saved {0} is not a date; the achievement counts as not earned", key);
            return;
        }
        achievements[key[ACHIEVEMENT_PREFIX.Length..]] = IsDate(date) ? date : string.Empty;
    }

    private static bool IsDate(string? text) =>
        !string.IsNullOrEmpty(text) && DateTime.TryParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
}
