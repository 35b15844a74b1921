namespace MoleManor.Tests.Robot;

/// <summary>What the robot did and saw, on the game's clock: its steps, finds, sales, purchases, recharges, levels.</summary>
public sealed class RobotRecord
{
    public List<(float Time, string What)> Steps { get; } = new();

    /// <summary>Each piece collected: when, and how deep the player stood (units below the lawn).</summary>
    public List<(float Time, float Depth)> Finds { get; } = new();

    public List<(float Time, int Coins)> Sales { get; } = new();
    public List<(float Time, string Item, int Level, int Price)> Purchases { get; } = new();
    public List<(float Time, int Price)> Recharges { get; } = new();

    public float? FirstMole { get; set; }
    public int Dialogs { get; set; }

    /// <summary>How often the robot went back to the menu and in again for a fresh field.</summary>
    public int Reentries { get; set; }

    /// <summary>When the offer of coins for a video came up (the robot declines it).</summary>
    public List<float> CoinOffers { get; } = new();

    /// <summary>When the robot stood at the workbench broke, with nothing to sell and the battery low (the recharge was free then).</summary>
    public List<float> DeadEnds { get; } = new();
    public float DigSeconds { get; set; }

    /// <summary>Seconds spent going to the workbench because the detector ran dry, and back.</summary>
    public float RechargeTripSeconds { get; set; }

    public int? LastRechargePrice => Recharges.Count > 0 ? Recharges[^1].Price : null;

    /// <summary>The levels the shop showed, and when each level of each item was first seen.</summary>
    public Dictionary<string, int> Levels { get; } = new();
    public Dictionary<(string Item, int Level), float> LevelSeen { get; } = new();
    public Dictionary<string, bool> AtTop { get; } = new();

    public void SeeLevels(float now, IReadOnlyList<RobotPlayer.ShopRow> rows)
    {
        foreach (RobotPlayer.ShopRow row in rows)
        {
            Levels[row.Name] = row.Level;
            LevelSeen.TryAdd((row.Name, row.Level), now);
            AtTop[row.Name] = row.Price is null;
        }
    }

    public float? FirstFind => Finds.Count > 0 ? Finds[0].Time : null;
    public float? FirstSale => Sales.Count > 0 ? Sales[0].Time : null;
    public float? FirstPurchase => Purchases.Count > 0 ? Purchases[0].Time : null;

    /// <summary>When the item reached the level (first seen at the shop), if it did.</summary>
    public float? Reached(string item, int level) =>
        LevelSeen.Where(kv => kv.Key.Item == item && kv.Key.Level >= level).Select(kv => (float?)kv.Value).Min();

    public bool AllAtTop => RobotPlayer.Upgrades.All(u => AtTop.TryGetValue(u, out bool top) && top);
}
