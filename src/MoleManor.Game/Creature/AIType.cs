namespace MoleManor.Game.Creature;

/// <summary>Classification of a creature; descriptive only.</summary>
public enum AIType
{
    Enemy = 0,
    Friendly = 1,
}
