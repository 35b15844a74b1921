using MoleManor.Game.Minerals;
using MoleManor.Game.Terrain;

namespace MoleManor.Game;

/// <summary>The game's own shaders; <see cref="Register"/> makes them known to the renderer by name.</summary>
public static class GameShaders
{
    /// <summary>Registers every game shader; safe to call again.</summary>
    public static void Register()
    {
        Shaders.Register(TerrainShader.Source);
        Shaders.Register(TerrainShader.LevelSource);
        Shaders.Register(GlowShader.Source);
    }
}
