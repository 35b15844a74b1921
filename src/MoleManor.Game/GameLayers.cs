namespace MoleManor.Game;

/// <summary>The game's physics layers; <see cref="Register"/> names them once at start-up.</summary>
public static class GameLayers
{
    public const int Terrain = 8;
    public const int Player = 9;
    public const int Mineral = 10;
    public const int Creature = 11;

    /// <summary>The grounds' still solids: lawns, walls, the fence and its ceiling of air, the house, trunks.</summary>
    public const int Grounds = 12;

    /// <summary>Names the game's layers for <see cref="Layers.GetMask"/>; safe to call again.</summary>
    public static void Register()
    {
        Layers.SetName(Terrain, "Terrain");
        Layers.SetName(Player, "Player");
        Layers.SetName(Mineral, "Mineral");
        Layers.SetName(Creature, "Creature");
        Layers.SetName(Grounds, "Grounds");
    }
}
