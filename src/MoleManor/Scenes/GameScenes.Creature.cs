using MoleManor.Engine.Core;
using MoleManor.Game.Creature;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    // Health bars for whatever creature comes out of the ground.
    static partial void AddCreature(SceneContext scene)
    {
        var bars = new SceneObject("HealthBarManager", scene.Host);
        bars.AddComponent<HealthBarManager>().healthBarTemplate = HealthBarTemplate.Create();
    }
}
