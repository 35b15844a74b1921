namespace MoleManor.Game.Progress;

/// <summary>The first-run seed (text asset "initial_upgrade_data"): the starting balance and upgrade levels.</summary>
public sealed class InitialDataWrapper
{
    /// <summary>Balance written to the store on a first run.</summary>
    public int initialCoins;

    /// <summary>Upgrade levels written on a first run, in this order.</summary>
    public InitialUpgradeData[] items = Array.Empty<InitialUpgradeData>();
}
