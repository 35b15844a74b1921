using System.Globalization;
using MoleManor.Engine.Hosting;
using MoleManor.Game.Progress;
using MoleManor.Publisher.Dialogs;

namespace MoleManor.Game.Collection;

/// <summary>
/// 新游戏: after the player confirms, the save file is copied beside itself
/// (preferences.json.before-new-game-…), then the progress (coins, upgrades, backpack), the collection
/// book, the records and the achievements are removed from the store, and the manor starts afresh. The
/// settings and the agreement stay. When the copy cannot be written nothing is reset.
/// </summary>
public static class NewGame
{
    /// <summary>Keys of the question's texts.</summary>
    public const string TITLE = "newgame.title", CONTENT = "newgame.content", CONFIRM = "newgame.confirm", FAILED_TIP = "newgame.failed";
    public const string BACKUP_INFIX = ".before-new-game-";

    /// <summary>Asks the player; on confirmation resets the store and starts the manor.</summary>
    public static void Ask(EngineHost host, string gameScene)
    {
        DialogService.Instance.Show(new DialogRequest
        {
            Title = Texts.Get(TITLE),
            Content = Texts.Get(CONTENT),
            ConfirmText = Texts.Get(CONFIRM),
            CancelText = Texts.Get("common.cancel"),
            OnConfirm = () =>
            {
                if (!Reset(host.Preferences, DateTime.Now, out _))
                {
                    DialogService.Instance.Show(new DialogRequest { Title = Texts.Get(TITLE), Content = Texts.Get(FAILED_TIP), ShowButtons = false });
                    return;
                }
                // The progress store reads the store when it is made: the manor's scene makes a fresh one.
                DataManager? data = DataManager.Instance;
                if (data.Exists())
                    SceneObject.Destroy(data.SceneObject);
                LoadingManager.Instance?.LoadScene(gameScene);
            },
        });
    }

    /// <summary>
    /// Saves the store, copies its file beside it, then removes everything a game keeps and saves again.
    /// Returns false, changing nothing, when the copy could not be written.
    /// </summary>
    public static bool Reset(PreferenceStore store, DateTime now, out string? backupPath)
    {
        backupPath = null;
        store.Save();
        if (File.Exists(store.FilePath))
        {
            string path = store.FilePath + BACKUP_INFIX + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            for (int n = 2; File.Exists(path); n++)
                path = store.FilePath + BACKUP_INFIX + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
            try
            {
                File.Copy(store.FilePath, path, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("New game: the old save could not be copied to {0} ({1}); nothing was reset", path, e.Message);
                return false;
            }
            backupPath = path;
            Log.Info("New game: the old save is kept as {0}", path);
        }
        foreach (string key in store.Keys.ToList())
        {
            if (key == DataManager.COINS_KEY || key.StartsWith(DataManager.UPGRADE_PREFIX, StringComparison.Ordinal)
                || key.StartsWith(DataManager.INVENTORY_PREFIX, StringComparison.Ordinal))
                store.DeleteKey(key);
        }
        PlayerRecords.Delete(store);
        store.Save();
        return true;
    }
}
