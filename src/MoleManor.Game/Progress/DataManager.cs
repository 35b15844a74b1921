using System.Globalization;
using MoleManor.Game.Economy;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Progress;

/// <summary>
/// The player's saved progress: the coin balance, the level of each upgrade and the backpack. Everything
/// lives in the preference store and every change is written and flushed at once, then announced
/// through the class-wide events (so a handler that reads the store sees the new value). On a first
/// run the store is seeded from the text asset "initial_upgrade_data". One instance survives scene loads.
/// Stored values are checked when loaded (each problem logged once): the balance is a whole number not
/// below 0, levels are whole numbers not below 0, the backpack holds at most what its largest level
/// holds (all entries up to a hard cap when the backpack record cannot be read); a damaged backpack
/// entry is skipped and left in the store as it stands, unknown names are kept. A save that fails, or a store
/// restored from its backup, is told to the player once through the tip banner.
/// </summary>
public sealed partial class DataManager : Behaviour
{
    public delegate void CoinChangeHandler(int newAmount);
    public delegate void InventoryChangeHandler();
    public delegate void UpgradeChangeHandler(string itemId, int newLevel);

    public const string COINS_KEY = "PlayerCoins";
    public const string UPGRADE_PREFIX = "Upgrade_";
    public const string INVENTORY_PREFIX = "Inventory_";
    public const string INVENTORY_COUNT_KEY = INVENTORY_PREFIX + "Count";
    public const string INITIAL_DATA_PATH = "initial_upgrade_data";
    public const string UPGRADE_RECORD_PREFIX = "UpgradeItems/";

    /// <summary>Capacity used when the backpack record is missing: the designed starting backpack.</summary>
    public const int FALLBACK_CAPACITY = 5;

    /// <summary>Most backpack entries ever loaded, whatever a record or the store says.</summary>
    public const int MAX_BACKPACK_ENTRIES = 1000;

    /// <summary>Tip shown once when progress could not be written (the game goes on).</summary>
    public const string SAVE_FAILED_TIP = "存档失败，进度未保存";

    /// <summary>Tip shown once when the saved progress was damaged and its backup was loaded.</summary>
    public const string RESTORED_TIP = "存档已损坏，已从备份恢复";

    private const string BACKPACK_ID = "backpack";
    private const string BACKPACK_LEVEL_KEY = UPGRADE_PREFIX + BACKPACK_ID;
    private const string BACKPACK_RECORD_PATH = UPGRADE_RECORD_PREFIX + BACKPACK_ID;

    /// <summary>The progress store in play; a later-created one takes over (both read the same store).</summary>
    public static DataManager? Instance { get => HostRegistry.Find<DataManager>(); private set => HostRegistry.Put(value); }

    /// <summary>After every change of the balance, with the new balance.</summary>
    public static event CoinChangeHandler? OnCoinsChanged
    {
        add => HostRegistry.Shared<Events>().Coins += value;
        remove => HostRegistry.Shared<Events>().Coins -= value;
    }

    /// <summary>After the backpack gained an entry or was emptied.</summary>
    public static event InventoryChangeHandler? OnInventoryChanged
    {
        add => HostRegistry.Shared<Events>().Inventory += value;
        remove => HostRegistry.Shared<Events>().Inventory -= value;
    }

    /// <summary>After an upgrade level was stored.</summary>
    public static event UpgradeChangeHandler? OnUpgradeChanged
    {
        add => HostRegistry.Shared<Events>().Upgrade += value;
        remove => HostRegistry.Shared<Events>().Upgrade -= value;
    }

    // The class-wide events' handlers, kept by the host they were added in.
    private sealed class Events
    {
        public CoinChangeHandler? Coins;
        public InventoryChangeHandler? Inventory;
        public UpgradeChangeHandler? Upgrade;
    }

    private static Events? Handlers => HostRegistry.Find<Events>();

    /// <summary>Balance used while the store holds no "PlayerCoins"; the scene sets it to the seed's initialCoins.</summary>
    public int COINS_INITIAL;

    /// <summary>The balance; always equal to the stored "PlayerCoins" after a change made here.</summary>
    public int currentCoins;

    /// <summary>Backpack contents in the order collected.</summary>
    public List<MineralInventoryItem> inventory = new();

    /// <summary>Entry indices in the store that hold an entry the game could not read.</summary>
    private readonly HashSet<int> unreadableEntries = new();

    private bool reportedMissingBackpack;
    private bool saveFailureTold;
    private string? pendingTip;
    private static PreferenceStore? restoreToldFor;

    /// <summary>One backpack entry; its JSON form is {"mineralName":"…","value":…,"slot":…}.</summary>
    public struct MineralInventoryItem
    {
        /// <summary>The mineral's catalogue name.</summary>
        public string mineralName;

        /// <summary>Sale value in coins, fixed when collected.</summary>
        public int value;

        /// <summary>The number of entries the backpack held when this one was added.</summary>
        public int slot;

        public MineralInventoryItem(string name, int value, int slot)
        {
            mineralName = name;
            this.value = value;
            this.slot = slot;
        }
    }

    private PreferenceStore Store => SceneObject.Host.Preferences;

    protected override void OnCreate()
    {
        Instance = this;
        SceneObject.DontDestroyOnLoad();
        currentCoins = LoadCoins();
        CheckUpgradeLevels();
        LoadInventory();
        LoadInitialData();
        if (Store.RestoredFrom is not null && restoreToldFor != Store)
        {
            restoreToldFor = Store;
            Tell(RESTORED_TIP);
        }
    }

    protected override void OnUpdate()
    {
        if (pendingTip is null)
            return;
        TipManager? tips = TipManager.Instance;
        if (!tips.Exists() || !tips.IsActiveAndEnabled)
            return;
        tips.ShowTip(pendingTip, true);
        pendingTip = null;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    // ---- Coins ----------------------------------------------------------------------------------

    public int GetCoins() => currentCoins;

    /// <summary>Adds amount (either sign), stores, flushes, then raises <see cref="OnCoinsChanged"/>.</summary>
    public void AddCoins(int amount)
    {
        currentCoins = unchecked(currentCoins + amount);
        SaveCoins();
    }

    /// <summary>Spends amount when the balance covers it; otherwise changes nothing and returns false.</summary>
    public bool TrySpendCoins(int amount)
    {
        if (currentCoins < amount)
            return false;
        currentCoins = unchecked(currentCoins - amount);
        SaveCoins();
        return true;
    }

    private void SaveCoins()
    {
        Store.SetInt(COINS_KEY, currentCoins);
        Flush();
        Handlers?.Coins?.Invoke(currentCoins);
    }

    // ---- Upgrades -------------------------------------------------------------------------------

    /// <summary>The stored level of the upgrade, 1 when never bought. Read from the store on every call.</summary>
    public int GetUpgradeLevel(string itemId) => Store.GetInt(UPGRADE_PREFIX + itemId, 1);

    /// <summary>Stores and flushes the level, logs it, then raises <see cref="OnUpgradeChanged"/>.</summary>
    public void SetUpgradeLevel(string itemId, int level)
    {
        Store.SetInt(UPGRADE_PREFIX + itemId, level);
        Flush();
        Log.Info("SetUpgradeLevel: " + itemId + " " + level.ToString(CultureInfo.InvariantCulture));
        Handlers?.Upgrade?.Invoke(itemId, level);
    }

    // ---- Backpack -------------------------------------------------------------------------------

    /// <summary>
    /// The backpack capacity: the "backpack" record's value at the stored backpack level, rounded half
    /// to even. Follows a level change on the very next call.
    /// </summary>
    public int GetInventoryCapacity()
    {
        UpgradeItemData? record = SceneObject.Host.Resources.Load<UpgradeItemData>(BACKPACK_RECORD_PATH);
        if (record is null)
        {
            if (!reportedMissingBackpack)
            {
                reportedMissingBackpack = true;
                Log.Error("Upgrade record {0} is missing or unreadable; the backpack holds {1} and keeps all {2} saved entries",
                    BACKPACK_RECORD_PATH, FALLBACK_CAPACITY, inventory.Count);
            }
            return FALLBACK_CAPACITY;
        }
        return Mathf.RoundToInt(record.GetValueAtLevel(Store.GetInt(BACKPACK_LEVEL_KEY, 1)));
    }

    /// <summary>Appends an entry when there is room: saves, logs the contents, raises <see cref="OnInventoryChanged"/>.</summary>
    public bool TryAddMineral(string mineralName, int value)
    {
        int count = inventory.Count;
        if (count < GetInventoryCapacity())
        {
            inventory.Add(new MineralInventoryItem(mineralName ?? string.Empty, value, count));
            SaveInventory();
            PrintInventoryContents();
            Handlers?.Inventory?.Invoke();
            return true;
        }
        Log.Info("背包已满！当前容量: {0}/{1}", inventory.Count, GetInventoryCapacity());
        return false;
    }

    /// <summary>The value of the first entry with this name and slot; 0 when there is none.</summary>
    public int GetMineralValue(string mineralName, int slot)
    {
        foreach (MineralInventoryItem item in inventory)
        {
            if (item.slot == slot && string.Equals(item.mineralName, mineralName, StringComparison.Ordinal))
                return item.value;
        }
        return 0;
    }

    /// <summary>A new array with copies of all entries in the order collected.</summary>
    public MineralInventoryItem[] GetAllMinerals() => inventory.ToArray();

    /// <summary>Empties the backpack, stores a count of 0, then raises <see cref="OnInventoryChanged"/>.</summary>
    public void ClearInventory()
    {
        Log.Info("清空背包 - 原有物品数量: {0}", inventory.Count);
        inventory.Clear();
        SaveInventory();
        Handlers?.Inventory?.Invoke();
        Log.Info("背包已清空");
    }
}
