/*
 * Checks how DataManager keeps coins, upgrade levels and the mineral backpack, using real
 * preference files on disk. A test usually prepares a store file or content folder, builds a host
 * over it and wakes a manager through CreateDataManager. Results are then compared from up to
 * three sides: the manager's getters, host.Preferences in memory, and a new PreferenceStore over
 * the same path, which sees just what was flushed. The change events are static, so tests that
 * subscribe must unsubscribe in a finally block. Log sinks are opened at the point from which
 * messages matter, since several tests compare the exact list.
 */
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Storage;
using MoleManor.Game.Progress;
using static MoleManor.Game.Tests.Progress.ProgressFixture;

namespace MoleManor.Game.Tests.Progress;

public sealed class DataManagerTests
{
    /// <summary>
    /// Upgrades that the default content seeds at level 1. Together with the coin balance they make
    /// up the five keys expected after a first run.
    /// </summary>
    private static readonly string[] UpgradeIds = { "shovel", "backpack", "battery", "jetpack" };

    // ---- Creation and seeding ----------------------------------------------------------------------

    [Fact]
    public void FirstRunSeedsTheStoreButKeepsCoinsInitialInMemory()
    {
        string path = GameTestHost.NewPreferencesPath();
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        // The 7 differs from the seeded 100 on purpose, so the checks below can tell the in-memory
        // balance from the stored one.
        DataManager data = CreateDataManager(host, coinsInitial: 7);

        Assert.Same(data, DataManager.Instance);
        Assert.True(data.SceneObject.SurvivesSceneLoad);
        Assert.Equal(7, data.GetCoins());
        // Flushed: a fresh store over the same file sees the seed.
        var onDisk = new PreferenceStore(path);
        // The default of -1 tells a missing key from a stored number.
        Assert.Equal(100, onDisk.GetInt(DataManager.COINS_KEY, -1));
        foreach (string id in UpgradeIds)
            Assert.Equal(1, onDisk.GetInt(DataManager.UPGRADE_PREFIX + id, -1));
        // Four levels plus the balance. A sixth key, such as a backpack count, would mean that
        // seeding writes more than it should.
        Assert.Equal(5, onDisk.Count);
    }

    /// <summary>
    /// The seed names two of the upgrades. The shovel takes its 3, the backpack keeps an explicit 0
    /// instead of being treated as unset, and the unlisted jetpack reads as 1 from the getter's
    /// default, without a key being written for it.
    /// </summary>
    [Fact]
    public void SeedWritesOnlyTheListedItemsAndOthersReadLevelOne()
    {
        string content = ContentFolder(("initial_upgrade_data.json",
            """{"initialCoins":250,"items":[{"itemId":"shovel","initialLevel":3},{"itemId":"backpack","initialLevel":0}]}"""));
        string path = GameTestHost.NewPreferencesPath();
        using EngineHost host = GameTestHost.Create(content, path);
        DataManager data = CreateDataManager(host);

        Assert.Equal(250, host.Preferences.GetInt(DataManager.COINS_KEY));
        Assert.Equal(3, data.GetUpgradeLevel("shovel"));
        Assert.Equal(0, data.GetUpgradeLevel("backpack"));
        Assert.Equal(1, data.GetUpgradeLevel("jetpack"));
        Assert.False(host.Preferences.HasKey("Upgrade_jetpack"));
        Assert.Equal(250, new PreferenceStore(path).GetInt(DataManager.COINS_KEY));
    }

    [Fact]
    public void SeededStoreIsNeverReseededEvenWithLevelsMissing()
    {
        // The store already has a balance and one level, so the manager must take it as it is and
        // not fill in the other upgrades from the seed data.
        string path = StoreWith(s =>
        {
            s.SetInt("PlayerCoins", 40);
            s.SetInt("Upgrade_shovel", 4);
        });
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        DataManager data = CreateDataManager(host, coinsInitial: 100);

        Assert.Equal(40, data.GetCoins());
        Assert.Equal(4, data.GetUpgradeLevel("shovel"));
        Assert.Equal(1, data.GetUpgradeLevel("backpack"));
        Assert.False(host.Preferences.HasKey("Upgrade_backpack"));
        // Still the two original keys on disk: reading the backpack's default level stored
        // nothing.
        Assert.Equal(2, new PreferenceStore(path).Count);
    }

    /// <summary>
    /// A null text means that no file is written at all. The other rows are a cut-off object, an
    /// array and a bare JSON null; the last two parse as JSON but are not the object the seed
    /// needs, so they get the same "is not valid" warning.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{\"initialCoins\":", "is not valid")]
    [InlineData("[1,2,3]", "is not valid")]
    [InlineData("null", "is not valid")]
    public void MissingOrDamagedInitialDataSkipsSeedingWithAWarning(string? text, string reason)
    {
        string content = text is null ? ContentFolder() : ContentFolder(("initial_upgrade_data.json", text));
        // The sink has to exist before the manager is created, because the warning is raised
        // during loading.
        using var log = new CaptureLogSink();
        using EngineHost host = GameTestHost.Create(content);
        DataManager data = CreateDataManager(host, coinsInitial: 30);

        Assert.Equal(30, data.GetCoins());
        // The 30 coins exist in memory alone; without a readable seed no balance is stored.
        Assert.False(host.Preferences.HasKey(DataManager.COINS_KEY));
        Assert.Equal(1, data.GetUpgradeLevel("shovel"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("initial_upgrade_data") && l.Message.Contains(reason));
    }

    /// <summary>
    /// Both managers share one host and so one store. The second becomes Instance on creation and
    /// picks up the 55 coins and the mineral that the first one saved.
    /// </summary>
    [Fact]
    public void LaterManagerTakesOverAndSeesTheSameProgress()
    {
        using EngineHost host = GameTestHost.Create();
        DataManager first = CreateDataManager(host);
        first.AddCoins(55);
        first.TryAddMineral("石英", 12);
        DataManager second = CreateDataManager(host);

        Assert.Same(second, DataManager.Instance);
        Assert.Equal(first.GetCoins(), second.GetCoins());
        Assert.Equal(first.GetAllMinerals(), second.GetAllMinerals());
    }

    // ---- Backpack loading ----------------------------------------------------------------------

    [Fact]
    public void EmptyEntryLeavesAGapAndTheNextAddSharesTheLastSlot()
    {
        // The count says 3 but the middle entry is empty, so two items load and keep their stored
        // slots 0 and 2.
        string path = StoreWith(s =>
        {
            s.SetInt("PlayerCoins", 0);
            s.SetInt("Inventory_Count", 3);
            s.SetString("Inventory_0", """{"mineralName":"石英","value":12,"slot":0}""");
            s.SetString("Inventory_1", "");
            s.SetString("Inventory_2", """{"mineralName":"紫水晶","value":80,"slot":2}""");
        });
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        DataManager data = CreateDataManager(host);

        Assert.Equal(new[] { Item("石英", 12, 0), Item("紫水晶", 80, 2) }, data.GetAllMinerals());
        // A new item's slot is the number of items held, not the next free slot number. Two are
        // held here, so it gets slot 2, which the loaded item already has.
        Assert.True(data.TryAddMineral("石英", 20));
        Assert.Equal(Item("石英", 20, 2), data.GetAllMinerals()[2]);
        // Lookups match on name and slot together, which keeps the two items in slot 2 apart. A
        // pair that matches nothing gives 0.
        Assert.Equal(80, data.GetMineralValue("紫水晶", 2));
        Assert.Equal(20, data.GetMineralValue("石英", 2));
        Assert.Equal(0, data.GetMineralValue("石英", 1));
        Assert.Equal(0, data.GetMineralValue("石英 ", 0)); // ordinal, exact names only
    }

    /// <summary>
    /// The rows cover broken syntax, JSON of the wrong shape, an object without its fields, a
    /// fractional value and a number written as text. One such entry must not cost the player its
    /// neighbours in slots 0 and 2.
    /// </summary>
    [Theory]
    [InlineData("{mineralName:石英")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("""{"mineralName":"石英","value":1.5,"slot":1}""")]
    [InlineData("""{"mineralName":"石英","value":"12","slot":1}""")]
    public void UnreadableEntryIsSkippedWithAWarningAndLeftInTheStore(string stored)
    {
        string path = StoreWith(s =>
        {
            s.SetInt("PlayerCoins", 0);
            s.SetInt("Inventory_Count", 3);
            s.SetString("Inventory_0", """{"mineralName":"石英","value":12,"slot":0}""");
            s.SetString("Inventory_1", stored);
            s.SetString("Inventory_2", """{"mineralName":"金块","value":300,"slot":2}""");
        });
        using var log = new CaptureLogSink();
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        DataManager data = CreateDataManager(host);

        Assert.Equal(new[] { Item("石英", 12, 0), Item("金块", 300, 2) }, data.GetAllMinerals());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Inventory_1"));
        // Skipping does not rewrite or delete the text, neither in memory nor on disk, so the
        // damaged entry can still be inspected.
        Assert.Equal(stored, host.Preferences.GetString("Inventory_1"));
        Assert.Equal(stored, new PreferenceStore(path).GetString("Inventory_1"));
    }

    // ---- Backpack capacity and adding ----------------------------------------------------------

    [Fact]
    public void FullBackpackRefusesWithoutSavingOrEventsUntilTheLevelRises()
    {
        string path = GameTestHost.NewPreferencesPath();
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        // Base 2 with increments 0 and 1 gives room for two items at level 1 and three at level 2.
        host.Resources.Register("UpgradeItems/backpack", Record("backpack", 2f, 0f, 1f));
        DataManager data = CreateDataManager(host);
        Assert.True(data.TryAddMineral("石英", 10));
        Assert.True(data.TryAddMineral("石英", 11));
        // Taken after the two accepted adds, so any save made by the refused one that changed the
        // content would show up as a difference.
        byte[] before = File.ReadAllBytes(path);
        int events = 0;
        DataManager.InventoryChangeHandler handler = () => events++;
        DataManager.OnInventoryChanged += handler;
        // Opened after the accepted adds, because they log the whole backpack and the check below
        // expects the refusal message alone.
        using var log = new CaptureLogSink();
        try
        {
            Assert.False(data.TryAddMineral("金块", 300));

            Assert.Equal(0, events);
            Assert.Equal(2, data.GetAllMinerals().Length);
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.False(host.Preferences.HasKey("Inventory_2"));
            Assert.Equal(new[] { "背包已满！当前容量: 2/2" }, log.Messages);

            // Must come after the log check, since setting a level writes a log line too. The new
            // level counts at once, with no reload of the manager.
            data.SetUpgradeLevel("backpack", 2);
            Assert.Equal(3, data.GetInventoryCapacity());
            Assert.True(data.TryAddMineral("金块", 300));
            // The handler was attached after the first two adds, and neither the refusal nor the
            // level change raises this event, so one call is left.
            Assert.Equal(1, events);
        }
        finally
        {
            // The event is static and outlives this host; a handler left behind would be called by
            // managers of later tests.
            DataManager.OnInventoryChanged -= handler;
        }
    }

    /// <summary>
    /// Exact halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. Other
    /// values go to the nearest whole number, so 2.49 gives 2 and 4.51 gives 5. A negative result
    /// is returned as it is.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.49f, 2)]
    [InlineData(4.51f, 5)]
    [InlineData(5f, 5)]
    public void CapacityRoundsTheLevelValueHalfToEven(float levelValue, int capacity)
    {
        using EngineHost host = GameTestHost.Create();
        // With base 0 and a single increment, the value at level 1 is exactly the number under
        // test.
        host.Resources.Register("UpgradeItems/backpack", Record("backpack", 0f, levelValue));
        DataManager data = CreateDataManager(host);

        Assert.Equal(capacity, data.GetInventoryCapacity());
    }

    /// <summary>
    /// The shipped table ends at level 10 with 20 slots. Levels 11 and 99 use that last row instead
    /// of failing or growing further.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(4, 8)]
    [InlineData(10, 20)]
    [InlineData(11, 20)]
    [InlineData(99, 20)]
    public void CapacityFollowsTheShippedBackpackAndClampsLevelsPastItsTable(int level, int capacity)
    {
        string path = StoreWith(s =>
        {
            s.SetInt("PlayerCoins", 0);
            s.SetInt("Upgrade_backpack", level);
        });
        using var log = new CaptureLogSink();
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        DataManager data = CreateDataManager(host);

        Assert.Equal(capacity, data.GetInventoryCapacity());
        // Asked twice on purpose: the warning about a level past the table must be logged once,
        // not on every call.
        Assert.Equal(capacity, data.GetInventoryCapacity());
        int warnings = log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Upgrade backpack: level", StringComparison.Ordinal));
        Assert.Equal(level > 10 ? 1 : 0, warnings);
    }

    /// <summary>
    /// The empty content has no backpack record, yet minerals can still be collected. Reading the
    /// capacity and adding both need the record, but the error for it may appear a single time.
    /// </summary>
    [Fact]
    public void MissingBackpackRecordFallsBackToTheStartingCapacityWithOneError()
    {
        using var log = new CaptureLogSink();
        using EngineHost host = GameTestHost.Create(GameTestHost.EmptyContent());
        DataManager data = CreateDataManager(host);

        Assert.Equal(DataManager.FALLBACK_CAPACITY, data.GetInventoryCapacity());
        Assert.True(data.TryAddMineral("石英", 1));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("UpgradeItems/backpack"));
    }

    [Fact]
    public void AddingLogsTheBackpackContentsInOrder()
    {
        using EngineHost host = GameTestHost.Create();
        DataManager data = CreateDataManager(host);
        data.TryAddMineral("石英", 12);
        // Opened between the two adds, so it holds just the report of the second one.
        using var log = new CaptureLogSink();
        data.TryAddMineral("金块", 300);

        // The report is written after the item is in, hence 2 of 5, where 5 is the shipped
        // capacity at level 1. The total is 12 + 300 = 312.
        Assert.Equal(new[]
        {
            "=== 背包内容 ===",
            "当前数量: 2/5",
            "[槽位 0] 石英 - 价值: 12金币",
            "[槽位 1] 金块 - 价值: 300金币",
            "总价值: 312金币",
            "================",
        }, log.Messages);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }

    /// <summary>
    /// The names cover plain ASCII, Chinese text that is stored unescaped, and quotes that need a
    /// backslash. Field order and the lack of spaces are part of the stored format, so a change in
    /// the serializer shows up here.
    /// </summary>
    [Theory]
    [InlineData("X", 3, 0, """{"mineralName":"X","value":3,"slot":0}""")]
    [InlineData("紫水晶", 250, 1, """{"mineralName":"紫水晶","value":250,"slot":1}""")]
    [InlineData("古\"币\"", -4, 2, """{"mineralName":"古\"币\"","value":-4,"slot":2}""")]
    public void EntriesAreStoredAsCompactJsonInFieldOrder(string name, int value, int slotOfLast, string json)
    {
        using EngineHost host = GameTestHost.Create();
        DataManager data = CreateDataManager(host);
        // Puts in as many filler items as the wanted slot number, so the item under test lands in
        // that slot; for slot 2, two fillers take slots 0 and 1.
        for (int i = 0; i < slotOfLast; i++)
            data.TryAddMineral("石英", 1);
        data.TryAddMineral(name, value);

        Assert.Equal(json, host.Preferences.GetString("Inventory_" + slotOfLast));
        // The same text must come from the store, from the serializer directly and, below, parse
        // back to an equal item.
        Assert.Equal(json, JsonRecords.ToJson(new DataManager.MineralInventoryItem(name, value, slotOfLast)));
        Assert.Equal(slotOfLast + 1, host.Preferences.GetInt("Inventory_Count"));
        Assert.Equal(Item(name, value, slotOfLast), JsonRecords.FromJson<DataManager.MineralInventoryItem>(json));
    }

    /// <summary>
    /// Clearing stores a count of 0 and leaves the entry strings alone. They are harmless leftovers
    /// because loading goes by the count.
    /// </summary>
    [Fact]
    public void ClearingRestartsSlotsAndLeavesOldEntryStrings()
    {
        using EngineHost host = GameTestHost.Create();
        DataManager data = CreateDataManager(host);
        data.TryAddMineral("石英", 12);
        data.TryAddMineral("金块", 300);
        string oldSecond = host.Preferences.GetString("Inventory_1");
        int events = 0;
        DataManager.InventoryChangeHandler handler = () => events++;
        DataManager.OnInventoryChanged += handler;
        using var log = new CaptureLogSink();
        try
        {
            data.ClearInventory();
            Assert.Equal(new[] { "清空背包 - 原有物品数量: 2", "背包已清空" }, log.Messages);
            Assert.Equal(1, events);
            Assert.Empty(data.GetAllMinerals());
            // The default of -1 proves that a 0 was really stored and the key not just removed.
            Assert.Equal(0, host.Preferences.GetInt("Inventory_Count", -1));
            Assert.Equal(oldSecond, host.Preferences.GetString("Inventory_1"));

            // Slots follow the number of items held, so they start again at 0 after a clear.
            data.TryAddMineral("紫水晶", 80);
            Assert.Equal(Item("紫水晶", 80, 0), Assert.Single(data.GetAllMinerals()));
        }
        finally
        {
            DataManager.OnInventoryChanged -= handler;
        }
    }

    [Fact]
    public void AllMineralsIsACopy()
    {
        using EngineHost host = GameTestHost.Create();
        DataManager data = CreateDataManager(host);
        data.TryAddMineral("石英", 12);
        DataManager.MineralInventoryItem[] copy = data.GetAllMinerals();
        // Overwrites an element of the returned array; the manager's own list must not notice.
        copy[0] = Item("金块", 999, 0);

        Assert.Equal(Item("石英", 12, 0), data.GetAllMinerals()[0]);
        Assert.NotSame(copy, data.GetAllMinerals());
    }

    // ---- Coins and levels ------------------------------------------------------------------------

    [Theory]
    [InlineData(30, 30, true, 0)]
    [InlineData(30, 31, false, 30)]
    [InlineData(30, 0, true, 30)]
    [InlineData(0, -20, true, 20)]
    public void SpendingSucceedsExactlyWhenTheBalanceCoversIt(int balance, int amount, bool spent, int after)
    {
        // A price equal to the balance is accepted and one coin more is refused. An amount of 0
        // counts as spent and still raises the event. A negative amount passes the check and adds
        // coins: 0 - (-20) = 20.
        string path = StoreWith(s => s.SetInt("PlayerCoins", balance));
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        DataManager data = CreateDataManager(host);
        byte[] before = File.ReadAllBytes(path);
        var seen = new List<int>();
        DataManager.CoinChangeHandler handler = seen.Add;
        DataManager.OnCoinsChanged += handler;
        try
        {
            Assert.Equal(spent, data.TrySpendCoins(amount));
        }
        finally
        {
            DataManager.OnCoinsChanged -= handler;
        }

        Assert.Equal(after, data.GetCoins());
        Assert.Equal(after, new PreferenceStore(path).GetInt(DataManager.COINS_KEY, -1));
        // A successful spend raises one event carrying the new balance; a refused one raises none.
        Assert.Equal(spent ? new[] { after } : Array.Empty<int>(), seen);
        if (!spent)
            Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void UpgradeLevelsAreLoggedAndReadBackFromTheStore()
    {
        using EngineHost host = GameTestHost.Create();
        DataManager data = CreateDataManager(host);
        using var log = new CaptureLogSink();
        data.SetUpgradeLevel("shovel", 5);
        // Neither an id without a known upgrade nor a negative level is rejected when it is set.
        data.SetUpgradeLevel("电池", -3);

        Assert.Equal(new[] { "SetUpgradeLevel: shovel 5", "SetUpgradeLevel: 电池 -3" }, log.Messages);
        Assert.Equal(5, data.GetUpgradeLevel("shovel"));
        // Nothing cached: a level written to the store behind its back is seen at once.
        host.Preferences.SetInt("Upgrade_shovel", 9);
        Assert.Equal(9, data.GetUpgradeLevel("shovel"));
    }

    [Fact]
    public void EventsFireAfterTheStoreWasFlushed()
    {
        string path = GameTestHost.NewPreferencesPath();
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        DataManager data = CreateDataManager(host);
        var seen = new List<string>();
        // Each handler opens a new store over the file at the moment of the event. If the manager
        // raised the event before saving, the stored number would lag behind the announced one.
        DataManager.CoinChangeHandler coins = amount =>
            seen.Add($"coins {amount} stored {new PreferenceStore(path).GetInt("PlayerCoins")}");
        DataManager.UpgradeChangeHandler upgrade = (id, level) =>
            seen.Add($"{id} {level} stored {new PreferenceStore(path).GetInt("Upgrade_" + id)}");
        DataManager.InventoryChangeHandler inventory = () =>
            seen.Add($"inventory stored {new PreferenceStore(path).GetInt("Inventory_Count", -1)}");
        DataManager.OnCoinsChanged += coins;
        DataManager.OnUpgradeChanged += upgrade;
        DataManager.OnInventoryChanged += inventory;
        try
        {
            // The balance goes 0 + 200 = 200, then 200 - 75 = 125, and the backpack count goes to
            // 1 and back to 0.
            data.AddCoins(200);
            data.TrySpendCoins(75);
            data.SetUpgradeLevel("jetpack", 4);
            data.TryAddMineral("石英", 12);
            data.ClearInventory();
        }
        finally
        {
            DataManager.OnCoinsChanged -= coins;
            DataManager.OnUpgradeChanged -= upgrade;
            DataManager.OnInventoryChanged -= inventory;
        }

        Assert.Equal(new[]
        {
            "coins 200 stored 200",
            "coins 125 stored 125",
            "jetpack 4 stored 4",
            "inventory stored 1",
            "inventory stored 0",
        }, seen);
    }

    [Fact]
    public void ProgressSurvivesARestart()
    {
        string path = GameTestHost.NewPreferencesPath();
        // The first host is disposed before the second one opens the same file, as in a real
        // restart.
        using (EngineHost first = GameTestHost.Create(preferencesPath: path))
        {
            DataManager data = CreateDataManager(first, coinsInitial: 100);
            data.AddCoins(450);
            data.TrySpendCoins(100);
            data.SetUpgradeLevel("shovel", 6);
            data.TryAddMineral("石英", 12);
            data.TryAddMineral("紫水晶", 80);
        }

        using EngineHost second = GameTestHost.Create(preferencesPath: path);
        DataManager again = CreateDataManager(second, coinsInitial: 100);
        // 100 + 450 - 100 = 450. The second manager also gets an initial 100, which must lose
        // against the stored balance.
        Assert.Equal(450, again.GetCoins());
        Assert.Equal(6, again.GetUpgradeLevel("shovel"));
        // Never set by the test; this level comes from the seed written in the first run.
        Assert.Equal(1, again.GetUpgradeLevel("battery"));
        Assert.Equal(new[] { Item("石英", 12, 0), Item("紫水晶", 80, 1) }, again.GetAllMinerals());
    }

    /// <summary>
    /// Arguments are name, value, slot. Items compare by value, which is what lets the tests match
    /// whole arrays.
    /// </summary>
    private static DataManager.MineralInventoryItem Item(string name, int value, int slot) => new(name, value, slot);

    /// <summary>A content folder holding only the given files.</summary>
    private static string ContentFolder(params (string Path, string Text)[] files)
    {
        string folder = GameTestHost.EmptyContent();
        // Paths are relative to the content folder, and any subfolder must already exist because
        // writing a file does not create it. Called without files, the result is a folder without
        // seed data.
        foreach (var (relative, text) in files)
            File.WriteAllText(Path.Combine(folder, relative), text);
        return folder;
    }
}
