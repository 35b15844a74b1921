using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Game.Hud;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    // The way home: the depth meter with its arrow to the nearest rim, and the survey map (M).
    private static void AddNavigation(SceneContext scene)
    {
        var navigation = new SceneObject("Navigation", scene.Host);
        DepthMeter meter = navigation.AddComponent<DepthMeter>();
        meter.player = scene.Player;
        meter.terrainManager = scene.Terrain;
        if (scene.Upgrades is { } upgrades)
        {
            // While the detector runs, the battery lasts its charge over the drain rate; an empty one says 0.
            meter.batterySecondsLeft = () => !upgrades.Exists() || upgrades.batteryDrainRate <= 0f ? null
                : upgrades.currentBatteryPower <= 0f ? 0f
                : upgrades.isDetectorEnabled ? upgrades.currentBatteryPower / upgrades.batteryDrainRate
                : null;
        }

        SurveyMap map = navigation.AddComponent<SurveyMap>();
        map.terrainManager = scene.Terrain;
        map.player = scene.Player;
        map.landmarks.Add(new SurveyMap.Landmark("商人", StallPosition, new Color4(0.95f, 0.35f, 0.25f)));
        map.landmarks.Add(new SurveyMap.Landmark("工作台", WorkbenchPosition, new Color4(0.35f, 0.6f, 1f)));
    }
}
