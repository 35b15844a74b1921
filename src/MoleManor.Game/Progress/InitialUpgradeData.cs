namespace MoleManor.Game.Progress;

/// <summary>One upgrade's starting level in the first-run seed.</summary>
public sealed class InitialUpgradeData
{
    /// <summary>"shovel", "backpack", "battery" or "jetpack".</summary>
    public string itemId = string.Empty;

    public int initialLevel;
}
