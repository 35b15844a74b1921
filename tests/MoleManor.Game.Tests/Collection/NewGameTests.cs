/*
 * Checks that starting a new game first copies the preference store beside itself and only then
 * removes the keys a game owns. Two tests call NewGame.Reset directly on a store written by
 * PlayedStore, with a fixed time so that the copy's name can be predicted. The last one goes
 * through the main menu's button and its dialog until the fresh manor has loaded. Results are
 * mostly read by opening the file again, so they show what reached the disk and not what an object
 * in memory holds.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Storage;
using MoleManor.Engine.UI;
using MoleManor.Game.Collection;
using MoleManor.Game.Progress;
using MoleManor.Publisher.Dialogs;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Collection;

/// <summary>新游戏: the old save is kept beside the store, then everything a game keeps starts afresh.</summary>
public sealed class NewGameTests
{
    /// <summary>
    /// This moment becomes the suffix of the copy's name, 20270104-091530, which two tests spell
    /// out.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 4, 9, 15, 30);

    private static string PlayedStore()
    {
        // The store mixes what a game owns with two entries that outlive it, the field of view and
        // IsAgree, so a reset that simply emptied the file would fail.
        string path = GameTestHost.NewPreferencesPath();
        var store = new PreferenceStore(path);
        store.SetInt(DataManager.COINS_KEY, 4321);
        store.SetInt(DataManager.UPGRADE_PREFIX + "shovel", 12);
        store.SetInt(DataManager.INVENTORY_COUNT_KEY, 1);
        store.SetString(DataManager.INVENTORY_PREFIX + "0", "{\"mineralName\":\"煤块\",\"value\":12,\"slot\":0}");
        store.SetFloat(PlayerRecords.DEEPEST_KEY, 40f);
        store.SetString(PlayerRecords.COLLECTION_PREFIX + "煤块", "{\"count\":5,\"bestValue\":20}");
        store.SetString(PlayerRecords.ACHIEVEMENT_PREFIX + "first_find", "2026-12-01");
        store.SetFloat("Settings_FieldOfView", 80f);
        store.SetInt("IsAgree", 1);
        Assert.True(store.Save());
        return path;
    }

    /// <summary>
    /// Must list the keys PlayedStore writes, apart from the two that survive a reset; a key
    /// missing here is not checked in either the copy or the fresh store.
    /// </summary>
    private static readonly string[] GameKeys =
    {
        DataManager.COINS_KEY, DataManager.UPGRADE_PREFIX + "shovel", DataManager.INVENTORY_COUNT_KEY, DataManager.INVENTORY_PREFIX + "0",
        PlayerRecords.DEEPEST_KEY, PlayerRecords.COLLECTION_PREFIX + "煤块", PlayerRecords.ACHIEVEMENT_PREFIX + "first_find",
    };

    [Fact]
    public void TheOldSaveIsCopiedBesideItThenEverythingAGameKeepsIsRemoved()
    {
        string path = PlayedStore();
        var store = new PreferenceStore(path);

        Assert.True(NewGame.Reset(store, Now, out string? backup));

        Assert.Equal(path + ".before-new-game-20270104-091530", backup);
        var old = new PreferenceStore(backup!);
        Assert.All(GameKeys, key => Assert.True(old.HasKey(key), key));
        Assert.Equal(4321, old.GetInt(DataManager.COINS_KEY));
        var fresh = new PreferenceStore(path);
        Assert.All(GameKeys, key => Assert.False(fresh.HasKey(key), key));
        Assert.Equal(80f, fresh.GetFloat("Settings_FieldOfView"));
        Assert.Equal(1, fresh.GetInt("IsAgree"));

        // A second new game the same second keeps the first copy and writes one of its own.
        Assert.True(NewGame.Reset(new PreferenceStore(path), Now, out string? second));
        // Both calls use the same time, so the first name is already taken. The store has no coins
        // by now, so overwriting the first copy would show as a lost 4321.
        Assert.NotEqual(backup, second);
        Assert.Equal(4321, new PreferenceStore(backup!).GetInt(DataManager.COINS_KEY));
    }

    [Fact]
    public void WhenTheCopyCannotBeWrittenNothingIsReset()
    {
        string path = PlayedStore();
        // A file under this name would only lead to another name, as the test above shows; a
        // folder makes the copy itself fail, and the reset must then stop before removing
        // anything.
        Directory.CreateDirectory(path + ".before-new-game-20270104-091530"); // the copy's name is taken by a folder
        using var log = new CaptureLogSink();

        Assert.False(NewGame.Reset(new PreferenceStore(path), Now, out string? backup));

        Assert.Null(backup);
        var kept = new PreferenceStore(path);
        Assert.All(GameKeys, key => Assert.True(kept.HasKey(key), key));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("nothing was reset"));
    }

    [Fact]
    public void TheMainMenuAsksFirstThenStartsAFreshManor()
    {
        string path = PlayedStore();
        using EngineHost host = GameTestHost.Create(preferencesPath: path);
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.MainMenu);
        host.RunFrames(2);
        Assert.Equal(4321, DataManager.Instance!.GetCoins());
        Button newGame = host.Objects.Single(o => o.IsAlive && o.Name == "NewGameButton").GetComponent<Button>()!;

        newGame.OnClick.Invoke();
        DialogPanel ask = DialogService.Instance.Current!;
        Assert.Equal("新游戏", ask.Title.Text);
        ask.Cancel();
        host.RunFrames(2);
        // Cancelling must leave the file on disk untouched, not just the coins in memory.
        Assert.Equal(4321, new PreferenceStore(path).GetInt(DataManager.COINS_KEY));

        newGame.OnClick.Invoke();
        DialogService.Instance.Current!.Confirm();
        // The load spreads over frames, so wait for both the scene switch and the end of loading,
        // for at most 600 frames or 20 seconds of game time. Running out does not fail here; the
        // scene name assertion below catches it.
        for (int i = 0; i < 600 && (host.Scenes.ActiveScene?.Name != GameScenes.Game || LoadingManager.Instance!.isLoading); i++)
            host.RunFrames(1, 1f / 30f);

        Assert.Equal(GameScenes.Game, host.Scenes.ActiveScene!.Name);
        // The expected coins come from the starting data asset, so rebalancing it does not break
        // the test.
        InitialDataWrapper seed = host.Resources.Load<InitialDataWrapper>(DataManager.INITIAL_DATA_PATH)!;
        Assert.Equal(seed.initialCoins, DataManager.Instance!.GetCoins());
        Assert.Empty(DataManager.Instance.GetAllMinerals());
        Assert.Equal(0, RecordKeeper.Instance!.Records.TotalFound);
        Assert.Empty(RecordKeeper.Instance.Records.collection);
        // The menu uses its own time, hence the wildcard. Exactly one copy also proves that the
        // cancelled dialog made none.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "preferences.json.before-new-game-*"));
    }
}
