using MoleManor.Engine.Scenes;

namespace MoleManor.Publisher.Scenes;

/// <summary>The framework's scene switcher: loads a scene of the build list by number in the background.</summary>
public static class SceneSwitcher
{
    /// <summary>Starts loading scene number (activation allowed); none, with an error line, when the number is not in the build list.</summary>
    public static SceneLoadOperation? LoadSceneAsync(int number)
    {
        SceneManager scenes = EngineHost.Current.Scenes;
        SceneDefinition? scene = scenes.Find(number);
        if (scene is null)
        {
            Log.Error("Scene switcher: there is no scene number {0}", number);
            return null;
        }
        Log.Info("Scene switcher: loading scene {0} ({1})", number, scene.Name);
        return scenes.LoadAsync(scene.Name);
    }
}
