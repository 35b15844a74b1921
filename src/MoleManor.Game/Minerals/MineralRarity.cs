namespace MoleManor.Game.Minerals;

/// <summary>Rarity class of a mineral kind; the spawner's first choice, the colours and the doubling offer follow it.</summary>
public enum MineralRarity
{
    Common = 0,
    Rare = 1,
    Legendary = 2,
}
