using MoleManor.Engine.Core;
using MoleManor.Game.Hud;

namespace MoleManor;

public static partial class GameScenes
{
    // The manor's HUD messages and sound.
    static partial void AddHud(SceneContext scene)
    {
        // Music starts when the scene starts and loops; effects and beeps have channels of their own.
        new SceneObject("AudioManager", scene.Host).AddComponent<AudioManager>();
    }
}
