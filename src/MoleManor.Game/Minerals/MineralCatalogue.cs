namespace MoleManor.Game.Minerals;

/// <summary>
/// The kinds of buried treasure of the manor. Cheap ores lie just under the lawn; rare pieces from about
/// ten units down; legendary ones only after a long dig. The priority is the kind's loudest signal: a
/// shallow common piece beeps once when the detector points at it from across the lawn, twice from right
/// above it and three times only from a pit dug nearly down to it; a rare one reaches three when close
/// and straight ahead; a legendary one calls in threes from across the detector's reach. The table with
/// the numbers worked out is docs/minerals.md.
/// </summary>
public static class MineralCatalogue
{
    /// <summary>One row of the catalogue; <see cref="spawnChance"/> is its weight among the kinds of its rarity.</summary>
    public sealed record Kind(
        string name, MineralRarity rarity, int minValue, int maxValue, float minDepth, float maxDepth,
        float depthWeight, float detectionPriority, float spawnChance, MineralShape shape, Color4 color);

    /// <summary>All kinds, in the spawner's order.</summary>
    public static readonly IReadOnlyList<Kind> Kinds = new Kind[]
    {
        new("煤块", MineralRarity.Common, 10, 25, 1f, 12f, 25f, 56f, 45f, MineralShape.Lump, new Color4(0.24f, 0.23f, 0.23f)),
        new("铜矿石", MineralRarity.Common, 15, 40, 2f, 16f, 45f, 58f, 35f, MineralShape.OreChunk, new Color4(0.86f, 0.48f, 0.22f)),
        new("石英晶簇", MineralRarity.Common, 25, 60, 4f, 22f, 60f, 60f, 20f, MineralShape.CrystalCluster, new Color4(0.93f, 0.91f, 0.97f)),
        new("紫晶洞", MineralRarity.Rare, 80, 150, 10f, 30f, 45f, 64f, 40f, MineralShape.Geode, new Color4(0.6f, 0.3f, 0.86f)),
        new("金锭", MineralRarity.Rare, 110, 200, 12f, 36f, 55f, 68f, 35f, MineralShape.IngotStack, new Color4(1f, 0.77f, 0.2f)),
        new("菊石化石", MineralRarity.Rare, 150, 260, 16f, 42f, 60f, 72f, 25f, MineralShape.Spiral, new Color4(0.82f, 0.7f, 0.52f)),
        new("钻石", MineralRarity.Legendary, 500, 900, 24f, 50f, 50f, 85f, 40f, MineralShape.Gem, new Color4(0.78f, 0.95f, 1f)),
        new("龙骨化石", MineralRarity.Legendary, 650, 1100, 30f, 60f, 60f, 90f, 35f, MineralShape.Bone, new Color4(0.94f, 0.9f, 0.78f)),
        new("古代王冠", MineralRarity.Legendary, 900, 1500, 38f, 70f, 70f, 100f, 25f, MineralShape.Crown, new Color4(1f, 0.8f, 0.28f)),
    };

    /// <summary>A catalogue record with the spawner's weight for it.</summary>
    public readonly record struct Entry(MineralData data, float spawnChance);

    /// <summary>
    /// Builds every record with its model and registers it at "MineralData/" + name. Call once per host
    /// at start-up, before the game scene loads. Returns the records in catalogue order with their weights,
    /// for the spawner's list of kinds.
    /// </summary>
    public static IReadOnlyList<Entry> Register(ResourceLibrary resources)
    {
        Material material = MineralModels.CreateMaterial();
        var entries = new Entry[Kinds.Count];
        for (int i = 0; i < Kinds.Count; i++)
        {
            MineralData data = CreateRecord(Kinds[i], material);
            resources.Register(MineralData.RESOURCE_FOLDER + data.mineralName, data);
            entries[i] = new Entry(data, Kinds[i].spawnChance);
        }
        return entries;
    }

    /// <summary>The record of one row, its template built around a fresh mesh and the given material; rare and legendary pieces glow.</summary>
    public static MineralData CreateRecord(Kind kind, Material material)
    {
        Mesh mesh = MineralModels.BuildMesh(kind.shape, kind.color);
        mesh.Name = kind.name;
        return new MineralData
        {
            mineralName = kind.name,
            mineralTemplate = MineralModels.CreateTemplate(kind.name, mesh, material, glow: kind.rarity != MineralRarity.Common),
            minValue = kind.minValue,
            maxValue = kind.maxValue,
            rarity = kind.rarity,
            minDepth = kind.minDepth,
            maxDepth = kind.maxDepth,
            depthWeight = kind.depthWeight,
            mineralColor = kind.color,
            detectionPriority = kind.detectionPriority,
        };
    }
}
