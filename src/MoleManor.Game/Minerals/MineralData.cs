namespace MoleManor.Game.Minerals;

/// <summary>
/// One kind of buried treasure: its name, model, value range, rarity, depth band and detector weight.
/// Registered at "MineralData/" + <see cref="mineralName"/> and never changed at run time.
/// </summary>
public sealed class MineralData
{
    public const string RESOURCE_FOLDER = "MineralData/";

    public static readonly Color4 LEGENDARY_COLOR = new(1f, 0.84f, 0f, 1f);
    public static readonly Color4 RARE_COLOR = new(0.3f, 0.5f, 1f, 1f);
    public static readonly Color4 COMMON_COLOR = new(0f, 1f, 0f, 1f);

    /// <summary>Display name, backpack key and resource name.</summary>
    public string mineralName = null!;

    /// <summary>The model each placed piece is built from: on the "Mineral" layer, first child carrying the mesh.</summary>
    public Template? mineralTemplate;

    /// <summary>Lowest value in coins.</summary>
    public int minValue = 10;

    /// <summary>Highest value in coins (inclusive).</summary>
    public int maxValue = 50;

    public MineralRarity rarity = MineralRarity.Common;

    /// <summary>Top of the depth band, in world units below height 0.</summary>
    public float minDepth = 1f;

    /// <summary>Bottom of the depth band.</summary>
    public float maxDepth = 10f;

    /// <summary>Preferred place in the band: 1 = top, 100 = bottom.</summary>
    public float depthWeight = 50f;

    /// <summary>Authored tint of the kind; displays use <see cref="GetRarityColor"/> instead.</summary>
    public Color4 mineralColor = Color4.White;

    /// <summary>Upper bound of the detection strength, as a percentage.</summary>
    public float detectionPriority = 50f;

    /// <summary>A whole number from minValue to maxValue, both included.</summary>
    public int GetRandomValue()
    {
        // maxValue + 1 would wrap at int.MaxValue; the top value is then simply unreachable.
        int upper = maxValue == int.MaxValue ? maxValue : maxValue + 1;
        return Rng.Range(minValue, upper);
    }

    /// <summary>Gold for legendary, blue for rare, green for common and anything else.</summary>
    public Color4 GetRarityColor() => rarity switch
    {
        MineralRarity.Legendary => LEGENDARY_COLOR,
        MineralRarity.Rare => RARE_COLOR,
        _ => COMMON_COLOR,
    };

    public override string ToString() => mineralName ?? "(unnamed mineral)";
}
