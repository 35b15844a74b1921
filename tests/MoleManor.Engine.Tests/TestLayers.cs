using MoleManor.Engine.Physics;

namespace MoleManor.Engine.Tests;

/// <summary>The layers the engine tests' scenes use, named when a test host is made.</summary>
public static class TestLayers
{
    public const int Terrain = 8;
    public const int Player = 9;
    public const int Mineral = 10;
    public const int Creature = 11;

    public static void Register()
    {
        Layers.SetName(Terrain, "Terrain");
        Layers.SetName(Player, "Player");
        Layers.SetName(Mineral, "Mineral");
        Layers.SetName(Creature, "Creature");
    }
}
