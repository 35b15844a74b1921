using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Settings;

namespace MoleManor.Scenes;

// The manor's daylight: a warm afternoon sun, a cool sky and a light haze toward the horizon.
public static partial class GameScenes
{
    public static readonly Color4 SkyTop = new(0.30f, 0.52f, 0.86f);
    public static readonly Color4 SkyHorizon = new(0.77f, 0.86f, 0.94f);

    /// <summary>The way the afternoon sun's light travels.</summary>
    public static readonly Vec3 DaylightSunDirection = new(-0.35f, -0.85f, 0.4f);

    private static void AddEnvironment(SceneContext scene) => ApplyDaylight(scene.Host.Graphics.Settings);

    /// <summary>Sun, ambient light and fog of the manor's grounds.</summary>
    public static void ApplyDaylight(RenderSettings settings)
    {
        settings.SunDirection = DaylightSunDirection;
        settings.SunColor = new Color4(0.92f, 0.87f, 0.76f);
        settings.AmbientColor = new Color4(0.46f, 0.5f, 0.58f);
        // The fog fades into the horizon colour, so distant ground melts into the sky.
        settings.FogColor = SkyHorizon;
        settings.FogStart = 45f;
        settings.FogEnd = 200f;
        // Past the fog's end everything is the horizon colour: leave it out instead of drawing it.
        settings.DrawDistance = settings.FogEnd;
        // The player's choice (off unless turned on in the settings).
        settings.Shadows = GameSettings.Current.shadows;
    }

    /// <summary>Gives a camera the manor's sky gradient.</summary>
    public static void ApplySky(Camera camera)
    {
        camera.SkyTop = SkyTop;
        camera.SkyHorizon = SkyHorizon;
    }
}

public sealed partial class SceneContext
{
    /// <summary>Gives a camera made by a later part the manor's sky (the environment part sets the light and fog).</summary>
    public void ApplySky(Camera camera) => GameScenes.ApplySky(camera);
}
