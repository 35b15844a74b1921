using MoleManor.Engine.Core;
using MoleManor.Game.Progress;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    // The progress store: created by whichever scene comes first in a run and kept across scene loads.
    private static void AddPersistentManagers(SceneContext scene)
    {
        DataManager? existing = DataManager.Instance;
        if (existing.Exists() && existing.SceneObject.Host == scene.Host)
            return;
        var data = new SceneObject("DataManager", scene.Host);
        DataManager manager = data.AddComponent<DataManager>();
        // Same as the seed's initialCoins, so the first run starts from the balance every later run reads.
        InitialDataWrapper? seed = scene.Host.Resources.Load<InitialDataWrapper>(DataManager.INITIAL_DATA_PATH);
        manager.COINS_INITIAL = seed?.initialCoins ?? 0;
    }
}
