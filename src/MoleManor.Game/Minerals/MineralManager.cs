using MoleManor.Game.Terrain;

namespace MoleManor.Game.Minerals;

/// <summary>
/// The mineral spawner: buries a fixed number of minerals in every chunk the terrain builds and answers
/// which minerals lie within a radius. A kind is chosen in two stages, a rarity class by percentage
/// chances, then a kind of that class by relative weight. Inside a chunk the first piece lies anywhere in
/// its kind's band; every later one comes from kinds reaching below the chunk's deepest piece and lies at
/// the chunk's recorded depth or deeper, so a chunk's pieces form a trail downwards. Works in world
/// coordinates: the terrain must sit at the origin without rotation or scale.
/// </summary>
public sealed class MineralManager : Behaviour, IMineralSpawner
{
    /// <summary>One kind the scene lets the spawner bury, with its weight among the kinds of its rarity.</summary>
    public sealed class MineralSpawnInfo
    {
        public MineralData mineralData = null!;

        /// <summary>Relative weight among the kinds of the same rarity; not a percentage.</summary>
        public float spawnChance = 20f;
    }

    // Redraws allowed when the rolled class has no candidate, before choosing among the present classes
    // directly. Only chances that (almost) never choose a present class come near it.
    private const int MAX_CLASS_REDRAWS = 1000;

    public static MineralManager? Instance { get => HostRegistry.Find<MineralManager>(); private set => HostRegistry.Put(value); }

    /// <summary>All kinds that can be buried; the order decides the weighted walk and every tie.</summary>
    public List<MineralSpawnInfo> mineralTypes = new();

    public int mineralsPerChunk = 5;

    /// <summary>The recorded depth of a fresh chunk, and of a chunk without minerals.</summary>
    public float maxInitialDepth = 10f;

    public TerrainManager? terrainManager;

    /// <summary>Percentage chance of the common class.</summary>
    public float commonChance = 60f;

    /// <summary>Percentage chance of the rare class; legendary gets the rest.</summary>
    public float rareChance = 30f;

    /// <summary>
    /// A kind laid at <see cref="firstFindPosition"/> as the first piece of the chunk holding that point
    /// (in place of a drawn one), so that every game has a shallow find within the detector's reach of
    /// where the player starts. None: every first piece is drawn.
    /// </summary>
    public MineralData? firstFindMineral;

    /// <summary>World position of the first find (its depth is minus its height).</summary>
    public Vec3 firstFindPosition;

    /// <summary>The minerals of every stocked chunk, in placement order; a key exactly when the chunk was stocked.</summary>
    public Dictionary<Vec2i, List<Mineral>> chunkMinerals = new();

    /// <summary>Each stocked chunk's recorded depth (see <see cref="UpdateChunkMaxDepth"/>).</summary>
    public Dictionary<Vec2i, float> chunkMaxDepth = new();

    // Reused by every lookup; only the returned array is new.
    private readonly List<Mineral> _nearby = new();
    private readonly List<MineralSpawnInfo> _candidates = new();
    private readonly List<MineralSpawnInfo> _classCandidates = new();

    protected override void OnCreate()
    {
        Instance = this;
        IMineralSpawner.Instance = this;
    }

    protected override void OnStart()
    {
        if (terrainManager.Exists())
            return;
        terrainManager = SceneObject.FindFirstOfType<TerrainManager>();
        if (!terrainManager.Exists())
        {
            Log.Error("MineralManager: TerrainManager not found!");
            Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        if (ReferenceEquals(IMineralSpawner.Instance, this))
            IMineralSpawner.Instance = null;
    }

    /// <summary>Stocks a chunk once, with <see cref="mineralsPerChunk"/> minerals; a second call does nothing.</summary>
    public void GenerateMineralsForChunk(TerrainChunk chunk, Vec2i chunkPosition)
    {
        if (chunkMinerals.ContainsKey(chunkPosition))
            return;
        var list = new List<Mineral>(Math.Max(mineralsPerChunk, 0));
        chunkMinerals[chunkPosition] = list;
        chunkMaxDepth[chunkPosition] = maxInitialDepth;
        GenerateNewMinerals(chunkPosition, mineralsPerChunk);
        Log.Info("Generated {0} minerals for chunk {1}", list.Count, chunkPosition);
    }

    /// <summary>Places up to count more minerals in a stocked chunk, at its recorded depth or deeper.</summary>
    public void GenerateNewMinerals(Vec2i chunkPosition, int count)
    {
        if (!chunkMinerals.TryGetValue(chunkPosition, out List<Mineral>? list))
        {
            Log.Error("Chunk {0} not initialized!", chunkPosition);
            return;
        }
        if (!terrainManager.Exists())
        {
            Log.Error("MineralManager: no terrain to place minerals in for chunk {0}", chunkPosition);
            return;
        }
        float cellSize = terrainManager.cellSize;
        int chunkSize = terrainManager.chunkSize;
        float recorded = chunkMaxDepth.TryGetValue(chunkPosition, out float r) ? r : maxInitialDepth;

        int spawned = 0;
        int redraws = 0;
        if (count >= 1 && list.Count == 0 && firstFindMineral is not null && GetChunkPosition(firstFindPosition) == chunkPosition)
        {
            Mineral? first = SpawnMineral(firstFindMineral, firstFindPosition);
            if (first is not null)
            {
                list.Add(first);
                spawned++;
                Log.Info("Laid the first find, {0}, at {1}", firstFindMineral, firstFindPosition);
            }
        }
        while (count > spawned)
        {
            bool isInitial = list.Count == 0;
            CollectCandidates(list, isInitial);
            if (_candidates.Count == 0)
            {
                Log.Warning("No suitable minerals found for depth: {0}", recorded);
                break;
            }

            MineralData? kind = GetRandomMineralType(_candidates);
            if (kind is null)
            {
                // The rolled class has no candidate here: roll again, unless the chances (nearly) never
                // choose a class that is present, in which case choose among the present classes.
                if (++redraws < MAX_CLASS_REDRAWS && CanChooseAPresentClass(_candidates))
                    continue;
                kind = PickByWeight(_candidates, Rng.Range(0f, TotalWeight(_candidates)));
            }
            redraws = 0;

            int ix = Rng.Range(0, chunkSize);
            int iz = Rng.Range(0, chunkSize);
            float preference = Mathf.Clamp01((kind.depthWeight - 1f) / 99f);
            float low = isInitial ? kind.minDepth : MathF.Max(kind.minDepth, recorded);
            float j = Rng.Range(-1f, 1f);
            float depth = low + (kind.maxDepth - low) * preference + (kind.maxDepth - kind.minDepth) * 0.2f * j;
            float lower = isInitial ? kind.minDepth : recorded;
            if (depth < lower)
                depth = lower;
            else if (depth > kind.maxDepth)
                depth = kind.maxDepth;

            var position = new Vec3(
                cellSize * (chunkSize * chunkPosition.x) + cellSize * ix,
                -depth,
                cellSize * (chunkSize * chunkPosition.y) + cellSize * iz);
            Mineral? mineral = SpawnMineral(kind, position);
            if (mineral is null)
                break;
            list.Add(mineral);

            spawned++;
            Log.Info("Spawned mineral {0}/{1} at depth {2} (isInitial: {3})", spawned, count, depth, isInitial ? "True" : "False");
        }

        UpdateChunkMaxDepth(chunkPosition);
    }

    // The kinds a new piece may be: all of them for a chunk's first piece, else those whose band reaches
    // below the chunk's deepest piece.
    private void CollectCandidates(List<Mineral> list, bool isInitial)
    {
        _candidates.Clear();
        float deepest = isInitial ? 0f : DeepestDepth(list);
        for (int i = 0; i < mineralTypes.Count; i++)
        {
            MineralSpawnInfo info = mineralTypes[i];
            if (info?.mineralData is null)
                continue;
            if (isInitial || info.mineralData.maxDepth > deepest)
                _candidates.Add(info);
        }
    }

    // The largest depth among the existing minerals of a list; -1 when none exists.
    private static float DeepestDepth(List<Mineral> list)
    {
        float deepest = -1f;
        for (int i = 0; i < list.Count; i++)
        {
            Mineral m = list[i];
            if (!m.Exists())
                continue;
            float depth = MathF.Abs(m.Transform.Position.y);
            if (depth > deepest)
                deepest = depth;
        }
        return deepest;
    }

    /// <summary>The chunk's recorded depth becomes its deepest existing mineral's depth, or <see cref="maxInitialDepth"/> when it has none.</summary>
    public void UpdateChunkMaxDepth(Vec2i chunkPosition)
    {
        float deepest = chunkMinerals.TryGetValue(chunkPosition, out List<Mineral>? list) ? DeepestDepth(list) : -1f;
        chunkMaxDepth[chunkPosition] = deepest >= 0f ? deepest : maxInitialDepth;
    }

    /// <summary>A rarity class by the chances, then a kind of that class by weight; none when the class has no kind in the list.</summary>
    public MineralData? GetRandomMineralType(List<MineralSpawnInfo> availableMinerals)
    {
        float roll = 100f * Rng.Value;
        MineralRarity target = ChooseRarity(roll);
        _classCandidates.Clear();
        for (int i = 0; i < availableMinerals.Count; i++)
        {
            MineralSpawnInfo info = availableMinerals[i];
            if (info?.mineralData is not null && info.mineralData.rarity == target)
                _classCandidates.Add(info);
        }
        if (_classCandidates.Count == 0)
            return null;
        float pick = Rng.Range(0f, TotalWeight(_classCandidates));
        return PickByWeight(_classCandidates, pick);
    }

    /// <summary>The class a roll of 0…100 chooses: common below commonChance, rare below commonChance + rareChance, else legendary.</summary>
    public MineralRarity ChooseRarity(float roll)
    {
        if (roll < commonChance)
            return MineralRarity.Common;
        if (roll < commonChance + rareChance)
            return MineralRarity.Rare;
        return MineralRarity.Legendary;
    }

    /// <summary>
    /// The first candidate at which the running sum of weights reaches pick (a pick on a boundary goes to
    /// the earlier one); the first candidate when the walk ends without a match.
    /// </summary>
    public static MineralData PickByWeight(List<MineralSpawnInfo> candidates, float pick)
    {
        float sum = 0f;
        for (int i = 0; i < candidates.Count; i++)
        {
            sum += candidates[i].spawnChance;
            if (pick <= sum)
                return candidates[i].mineralData;
        }
        return candidates[0].mineralData;
    }

    private static float TotalWeight(List<MineralSpawnInfo> candidates)
    {
        float total = 0f;
        for (int i = 0; i < candidates.Count; i++)
            total += candidates[i].spawnChance;
        return total;
    }

    /// <summary>
    /// True when the chances choose one of the classes present among the candidates with a share of the
    /// rolls above one in a million; false for chances that leave every present class out.
    /// </summary>
    public bool CanChooseAPresentClass(List<MineralSpawnInfo> candidates)
    {
        float common = Math.Clamp(commonChance, 0f, 100f);
        float rareTop = Math.Clamp(commonChance + rareChance, common, 100f);
        float share = 0f;
        bool hasCommon = false, hasRare = false, hasLegendary = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            switch (candidates[i].mineralData.rarity)
            {
                case MineralRarity.Common: hasCommon = true; break;
                case MineralRarity.Rare: hasRare = true; break;
                case MineralRarity.Legendary: hasLegendary = true; break;
            }
        }
        if (hasCommon)
            share += common;
        if (hasRare)
            share += rareTop - common;
        if (hasLegendary)
            share += 100f - rareTop;
        return share > 1e-4f;
    }

    /// <summary>Instantiates the kind's model at a world position under this object and initialises its <see cref="Mineral"/>.</summary>
    public Mineral? SpawnMineral(MineralData data, Vec3 position)
    {
        if (data.mineralTemplate is null)
        {
            Log.Error("MineralManager: {0} has no model to place", data);
            return null;
        }
        SceneObject obj = SceneObject.Instantiate(data.mineralTemplate, position, Quat.Identity, Transform);
        var mineral = obj.AddComponent<Mineral>();
        mineral.Initialize(data);
        return mineral;
    }

    /// <summary>
    /// Every existing mineral within maxDistance of position (inclusive), chunks in stocking order and
    /// minerals in placement order, as a new array. Scans every mineral; the array is the only allocation.
    /// </summary>
    public Mineral[] GetNearbyMinerals(Vec3 position, float maxDistance)
    {
        GetNearbyMinerals(position, maxDistance, _nearby);
        if (_nearby.Count == 0)
            return Array.Empty<Mineral>();
        Mineral[] result = _nearby.ToArray();
        _nearby.Clear();
        return result;
    }

    /// <summary>The same minerals in the same order, into results (cleared first): for a caller that measures every frame.</summary>
    public void GetNearbyMinerals(Vec3 position, float maxDistance, List<Mineral> results)
    {
        results.Clear();
        // Keys are never removed, so the map walks its chunks in the order they were stocked.
        foreach (List<Mineral> list in chunkMinerals.Values)
        {
            for (int i = 0; i < list.Count; i++)
            {
                Mineral m = list[i];
                if (m.Exists() && (m.Transform.Position - position).Magnitude <= maxDistance)
                    results.Add(m);
            }
        }
    }

    /// <summary>Removes and destroys a mineral, then restocks its chunk up to <see cref="mineralsPerChunk"/>, deeper than before.</summary>
    public void RemoveMineral(Mineral mineral)
    {
        if (mineral is null)
            return;
        Vec2i k = GetChunkPosition(mineral.Transform.Position);
        if (!chunkMinerals.TryGetValue(k, out List<Mineral>? list))
            return;
        list.Remove(mineral);
        SceneObject.Destroy(mineral.SceneObject);
        Log.Info("Removed mineral from chunk {0}, remaining: {1}", k, list.Count);
        int missing = mineralsPerChunk - list.Count;
        if (missing >= 1)
        {
            Log.Info("Generating {0} new minerals for chunk {1}", missing, k);
            GenerateNewMinerals(k, missing);
        }
    }

    /// <summary>The chunk coordinate holding a world position: (floor(x / S), floor(z / S)), S = cellSize × chunkSize.</summary>
    public Vec2i GetChunkPosition(Vec3 worldPosition)
    {
        if (!terrainManager.Exists())
            return default;
        float s = terrainManager.cellSize * terrainManager.chunkSize;
        return new Vec2i(FloorToInt(worldPosition.x / s), FloorToInt(worldPosition.z / s));
    }

    private static int FloorToInt(float value)
    {
        double floor = Math.Floor(value);
        if (double.IsNaN(floor))
            return 0;
        return (int)Math.Clamp(floor, int.MinValue, int.MaxValue);
    }
}
