using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Storage;
using MoleManor.Game.Economy;
using MoleManor.Game.Progress;

namespace MoleManor.Game.Tests.Progress;

/// <summary>Builders shared by the progress tests.</summary>
internal static class ProgressFixture
{
    /// <summary>Creates a DataManager the way a scene does (fields set before it wakes).</summary>
    public static DataManager CreateDataManager(EngineHost host, int coinsInitial = 0)
    {
        DataManager manager;
        using (host.BeginBuild())
        {
            manager = new SceneObject("DataManager", host).AddComponent<DataManager>();
            manager.COINS_INITIAL = coinsInitial;
        }
        return manager;
    }

    /// <summary>A store file that already holds the given keys, as an earlier run left it.</summary>
    public static string StoreWith(Action<PreferenceStore> fill)
    {
        string path = GameTestHost.NewPreferencesPath();
        var store = new PreferenceStore(path);
        fill(store);
        Assert.True(store.Save());
        return path;
    }

    /// <summary>A record whose every level adds the given increments to baseValue.</summary>
    public static UpgradeItemData Record(string itemId, float baseValue, params float[] increments) => new()
    {
        itemId = itemId,
        itemName = itemId,
        maxLevel = increments.Length,
        baseValue = baseValue,
        levelData = increments.Select((v, i) => new UpgradeItemData.LevelData(v, "Lv" + (i + 1))).ToArray(),
    };
}
