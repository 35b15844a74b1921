/*
 * Checks how DataManager loads coins, upgrade levels and minerals from a store that was edited,
 * truncated or damaged, and how it reports trouble. A test writes a preference file first, then
 * creates a host on that path and a DataManager in it, because the values are judged as they load.
 * Bad values must fall back or be clamped with a log entry, while entries that cannot be read stay
 * in the file. Tests of persistence open a second host or a new PreferenceStore on the same path,
 * so they see what reached the disk and not what is in memory.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Storage;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;
using MoleManor.Game.Progress;
using static MoleManor.Game.Tests.Progress.ProgressFixture;

namespace MoleManor.Game.Tests.Progress;

/// <summary>Saved progress is checked as it loads: an edited or damaged store never starts a broken game.</summary>
public sealed class StoredValueTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A store file with the given entries (JSON values as the store writes them), as a player or a bad disk left it.</summary>
    private static string RawStore(params (string Key, string Json)[] entries)
    {
        string path = GameTestHost.NewPreferencesPath();
        // The file is written as text and not through PreferenceStore, so it can hold values that
        // SetInt could not store, such as 99999999999, which does not fit an int. Keys and JSON go
        // in unescaped, so callers must pass well-formed fragments.
        File.WriteAllText(path, "{\"version\":1,\"values\":{" + string.Join(",", entries.Select(e => $"\"{e.Key}\":{e.Json}")) + "}}");
        return path;
    }

    /// <summary>
    /// Two kinds of bad balance end differently. A readable but negative int is raised to 0, while
    /// a wrong type or a number too large for an int gives the initial balance of 30. The largest
    /// int is valid and passes without a warning.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":2147483647}", 2147483647, false)]
    [InlineData("{\"int\":-5}", 0, true)]
    [InlineData("{\"string\":\"lots\"}", 30, true)]
    [InlineData("{\"float\":12.5}", 30, true)]
    [InlineData("{\"int\":99999999999}", 30, true)]
    public void TheBalanceIsAWholeNumberNotBelowZero(string stored, int expected, bool warned)
    {
        string path = RawStore(("PlayerCoins", stored), ("Upgrade_shovel", "{\"int\":2}"));
        using var log = new CaptureLogSink();
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        // The initial balance is 30 and not 0, so a fallback to it can be told apart from clamping
        // to 0.
        DataManager data = CreateDataManager(host, coinsInitial: 30);

        Assert.Equal(expected, data.GetCoins());
        Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("PlayerCoins")));
        Assert.Equal(2, data.GetUpgradeLevel("shovel")); // a bad balance never re-seeds the levels
    }

    /// <summary>
    /// A negative level reads as 1, not 0, and is warned about; 0 itself is valid and stays. No
    /// upper limit is applied here: 500 for the unknown telescope comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("shovel", -7, 1, true)]
    [InlineData("shovel", int.MinValue, 1, true)]
    [InlineData("backpack", -1, 1, true)]
    [InlineData("shovel", 0, 0, false)] // the seed data may start an upgrade at 0
    [InlineData("shovel", 25, 25, false)]
    [InlineData("telescope", -500, 1, true)] // an upgrade this build does not know is kept, in range
    [InlineData("telescope", 500, 500, false)]
    public void LevelsBelowZeroReadAsNeverBought(string itemId, int stored, int expected, bool warned)
    {
        string path = StoreWith(s =>
        {
            s.SetInt("PlayerCoins", 10);
            s.SetInt("Upgrade_" + itemId, stored);
        });
        using var log = new CaptureLogSink();
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        DataManager data = CreateDataManager(host);

        Assert.Equal(expected, data.GetUpgradeLevel(itemId));
        Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("Upgrade_" + itemId)));
        // The capacity is 5 in every row: either no backpack level is stored, or the stored -1
        // reads as level 1.
        Assert.Equal(5, data.GetInventoryCapacity());
    }

    [Theory]
    [InlineData(2147483647, 20)]
    [InlineData(25, 20)]
    [InlineData(-3, 0)]
    public void TheBackpackNeverLoadsMoreThanTheLargestBackpackHolds(int storedCount, int loaded)
    {
        string path = StoreWith(s =>
        {
            s.SetInt("PlayerCoins", 0);
            s.SetInt("Inventory_Count", storedCount);
            // Thirty entries really exist, so a result of 20 comes from the capacity limit and not
            // from running out of entries. A count of 25 would otherwise load 25.
            for (int i = 0; i < 30; i++)
                s.SetString("Inventory_" + i, $$"""{"mineralName":"石英","value":{{i}},"slot":{{i}}}""");
        });
        using var log = new CaptureLogSink();
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        DataManager data = CreateDataManager(host);

        Assert.Equal(loaded, data.GetAllMinerals().Length);
        // However far off the count is, it must give a single warning, not one for each entry left
        // out.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Inventory_Count"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not JSON")]
    public void ABackpackRecordThatCannotBeReadCostsNoSavedEntry(string fault)
    {
        string content = GameTestHost.EmptyContent();
        if (fault == "not JSON")
        {
            Directory.CreateDirectory(Path.Combine(content, "UpgradeItems"));
            // The record breaks off after a comma, so the file is found but cannot be parsed. In
            // the other case the content folder is left as EmptyContent made it.
            File.WriteAllText(Path.Combine(content, "UpgradeItems", "backpack.json"), "{\"itemId\":\"backpack\",");
        }
        string path = StoreWith(s =>
        {
            s.SetInt("PlayerCoins", 0);
            s.SetInt("Upgrade_backpack", 4);
            s.SetInt("Inventory_Count", 12);
            for (int i = 0; i < 12; i++)
                s.SetString("Inventory_" + i, $$"""{"mineralName":"石英","value":{{i}},"slot":{{i}}}""");
        });
        using var log = new CaptureLogSink();
        using (EngineHost host = GameTestHost.Create(content, path))
        {
            DataManager data = CreateDataManager(host);
            Assert.Equal(12, data.GetAllMinerals().Length);
            Assert.False(data.TryAddMineral("金块", 50)); // the fallback backpack is full already
            // Changing the coins and saving forces the store to be written while the backpack
            // record is unreadable. If loading had dropped entries above the fallback capacity,
            // this is where they would be lost from the disk.
            data.AddCoins(10);
            host.Preferences.Save();
        }
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("UpgradeItems/backpack") && l.Message.Contains("12"));

        // Once the record is back, everything saved is still there.
        using EngineHost repaired = GameTestHost.Create(preferencesPath: path);
        // This host gets no content path, so it uses the test host's default content, not the
        // folder with the faulty record. The values 0 to 11 must come back in their saved order.
        Assert.Equal(Enumerable.Range(0, 12), CreateDataManager(repaired).GetAllMinerals().Select(m => m.value));
    }

    [Fact]
    public void AnEntryTheGameCannotReadOutlivesSavesAndSales()
    {
        // The text is cut off inside the mineral's own JSON. It is stored as an ordinary string,
        // so the store file stays valid and only this one entry fails to parse.
        const string Broken = "{\"mineralName\":\"钻石\",\"value\":9";
        string path = StoreWith(s =>
        {
            s.SetInt("PlayerCoins", 0);
            s.SetInt("Inventory_Count", 4);
            s.SetString("Inventory_0", """{"mineralName":"石英","value":12,"slot":0}""");
            s.SetString("Inventory_1", Broken);
            s.SetString("Inventory_2", """{"mineralName":"金块","value":300,"slot":2}""");
            s.SetInt("Inventory_3", 77); // not a text entry at all
        });
        using (EngineHost host = GameTestHost.Create(preferencesPath: path))
        {
            DataManager data = CreateDataManager(host);
            Assert.Equal(new[] { "石英", "金块" }, data.GetAllMinerals().Select(m => m.mineralName));
            // Slots 1 and 3 hold unreadable entries, so the two additions must be saved without
            // overwriting those keys. Writing the list of four back as entries 0 to 3 would
            // destroy both.
            Assert.True(data.TryAddMineral("水晶", 40));
            Assert.True(data.TryAddMineral("银块", 60));
        }
        using (EngineHost host = GameTestHost.Create(preferencesPath: path))
        {
            DataManager data = CreateDataManager(host);
            Assert.Equal(new[] { "石英", "金块", "水晶", "银块" }, data.GetAllMinerals().Select(m => m.mineralName));
            // Both unreadable values must be exactly as written, the second still an int and not
            // turned into text.
            Assert.Equal((Broken, 77), (host.Preferences.GetString("Inventory_1"), host.Preferences.GetInt("Inventory_3")));
            data.ClearInventory(); // sold
        }
        using (EngineHost host = GameTestHost.Create(preferencesPath: path))
        {
            // The sale has to survive a reopen too: the sold minerals must be gone from the disk
            // while the unreadable entries remain.
            DataManager data = CreateDataManager(host);
            Assert.Empty(data.GetAllMinerals()); // nothing sold comes back
            Assert.Equal((Broken, 77), (host.Preferences.GetString("Inventory_1"), host.Preferences.GetInt("Inventory_3")));
        }
    }

    [Fact]
    public void AnEntryWorthLessThanNothingIsSkippedAndAnUnknownMineralKept()
    {
        string path = StoreWith(s =>
        {
            s.SetInt("PlayerCoins", 0);
            s.SetInt("Inventory_Count", 3);
            s.SetString("Inventory_0", """{"mineralName":"石英","value":12,"slot":0}""");
            // A negative value makes the entry invalid, whereas the unfamiliar name in the next
            // entry does not: names are not checked against a known list.
            s.SetString("Inventory_1", """{"mineralName":"石英","value":-400,"slot":1}""");
            s.SetString("Inventory_2", """{"mineralName":"月光石之王","value":3,"slot":2}""");
        });
        using var log = new CaptureLogSink();
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        DataManager data = CreateDataManager(host);

        Assert.Equal(new[] { "石英", "月光石之王" }, data.GetAllMinerals().Select(m => m.mineralName));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Inventory_1"));
    }

    [Fact]
    public void AFailedSaveIsToldOnceWhileTheGameGoesOn()
    {
        string path = StoreWith(s => s.SetInt("PlayerCoins", 100));
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        DataManager data = CreateDataManager(host);
        TipManager tips = CreateTips(host);
        // A directory now occupies the name of the temporary file that a save writes first, so the
        // save fails and the store file itself is left untouched.
        Directory.CreateDirectory(path + ".tmp"); // the disk refuses the new file
        using var log = new CaptureLogSink();

        data.AddCoins(5);
        host.RunFrames(2, Frame);
        string shown = tips.tipText!.Text;
        // The banner text is emptied so that a repeated tip would be visible; it must still be
        // empty after two more changes that cannot be saved.
        tips.tipText.Text = "";
        data.AddCoins(5);
        Assert.True(data.TrySpendCoins(20));
        host.RunFrames(2, Frame);

        Assert.Equal(DataManager.SAVE_FAILED_TIP, shown);
        Assert.Equal("", tips.tipText.Text);
        // In memory 100 + 5 + 5 - 20 = 90, while the file below still holds the 100 from before
        // the first failed save.
        Assert.Equal(90, data.GetCoins());
        Assert.Equal(100, new PreferenceStore(path).GetInt("PlayerCoins"));
        Assert.Single(log.Lines, l => l.Message.Contains(DataManager.SAVE_FAILED_TIP));

        // Once the disk takes saves again, everything kept in memory is written.
        Directory.Delete(path + ".tmp");
        // One more coin triggers a save that writes the whole balance, 91, so the changes made
        // during the failures are not lost and an earlier failure does not stop later saves.
        data.AddCoins(1);
        Assert.Equal(91, new PreferenceStore(path).GetInt("PlayerCoins"));
    }

    [Fact]
    public void AStoreRestoredFromItsBackupIsToldWhenTheBannerIsThere()
    {
        string path = StoreWith(s => s.SetInt("PlayerCoins", 640));
        File.Copy(path, path + ".1");
        // The main file is cut off in the middle of a number, while the copy ending in .1 is
        // intact; the balance of 640 can only come from that copy.
        File.WriteAllText(path, "{\"version\":1,\"values\":{\"PlayerCoins\":{\"int\":6");
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        DataManager data = CreateDataManager(host);
        // No TipManager exists during these frames, so the notice has to be held until a banner
        // appears; showing it only at load time would lose it.
        host.RunFrames(2, Frame);
        Assert.Equal(640, data.GetCoins());

        TipManager tips = CreateTips(host);
        host.RunFrames(2, Frame);

        Assert.Equal(DataManager.RESTORED_TIP, tips.tipText!.Text);
    }

    private static TipManager CreateTips(EngineHost host)
    {
        TipManager tips;
        // Inside the build scope the components do not wake until it ends, so TipManager finds
        // canvasGroup and tipText already set. The frame run afterwards lets the banner start
        // before a test uses it.
        using (host.BeginBuild())
        {
            var canvas = new SceneObject("HUD", host);
            canvas.AddComponent<Canvas>();
            var banner = new SceneObject("TipBanner", canvas);
            tips = banner.AddComponent<TipManager>();
            tips.canvasGroup = banner.AddComponent<AlphaGroup>();
            tips.tipText = new SceneObject("TipText", banner).AddComponent<Label>();
        }
        host.RunFrames(1, Frame);
        return tips;
    }
}
