namespace MoleManor.Game.Publisher;

/// <summary>The kind of ad a <see cref="ShowAdHelper"/> shows.</summary>
public enum AdType
{
    None = 0,
    Banner = 1,
    Native = 2,
    Reward = 3,
    Treasure = 4,
}
