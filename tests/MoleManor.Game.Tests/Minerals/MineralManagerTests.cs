/*
 * Tests the spawner that stocks terrain chunks with minerals: the roll for a rarity class, the
 * weighted pick within it, the depth of each piece, the nearby lookup and the restocking after a
 * removal. Build creates a spawner and a small terrain in one batch, and the chunks are already
 * stocked when it returns, so tests read chunkMinerals and chunkMaxDepth without running a frame.
 * Settings must therefore go in through its configure callback when they are to affect the
 * stocking. The captured log confirms the steps that leave no other trace.
 */
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Game.Minerals;
using MoleManor.Game.Terrain;

namespace MoleManor.Game.Tests.Minerals;

/// <summary>
/// xUnit makes a new instance for each case and disposes it afterwards, so no case sees the
/// minerals or log lines of another.
/// </summary>
public sealed class MineralManagerTests : IDisposable
{
    private readonly EngineHost _host = GameTestHost.Create();
    private readonly CaptureLogSink _log = new();

    public void Dispose()
    {
        // Released in the reverse of the order in which the fields are created.
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The template is shared, but its factory makes a new object in the host it is given for each
    /// piece. The pieces have no model, as only their place and data are checked.
    /// </summary>
    private static readonly Template Piece = new("Piece", host => new SceneObject("Piece", host));

    /// <summary>
    /// The defaults give a common kind in a band of 1 to 10, so a test names only the values it
    /// depends on.
    /// </summary>
    private static MineralData Kind(string name, MineralRarity rarity = MineralRarity.Common, float minDepth = 1f, float maxDepth = 10f,
        float depthWeight = 50f) =>
        new()
        {
            mineralName = name,
            mineralTemplate = Piece,
            rarity = rarity,
            minDepth = minDepth,
            maxDepth = maxDepth,
            depthWeight = depthWeight,
        };

    /// <summary>
    /// Two entries left at the default weight of 20 share a range of 40, the first up to 20 and the
    /// second from there on.
    /// </summary>
    private static MineralManager.MineralSpawnInfo Info(MineralData data, float weight = 20f) => new() { mineralData = data, spawnChance = weight };

    /// <summary>
    /// A spawner and a terrain grid of columns x rows chunks of 10 cells of 1 unit (S = 10), built as the
    /// manor builds them: the spawner first, linked to the terrain, in one build batch.
    /// </summary>
    private (MineralManager Spawner, TerrainManager Terrain) Build(int columns, int rows, Action<MineralManager> configure)
    {
        // The return inside this block ends the batch before the caller receives the pair. By then
        // the settings and the link to the terrain are both in place.
        using (_host.BeginBuild())
        {
            var spawner = new SceneObject("MineralManager", _host).AddComponent<MineralManager>();
            // Runs before the terrain exists, so no chunk can be stocked with settings that are
            // still to be changed.
            configure(spawner);
            var terrain = new SceneObject("Terrain", _host).AddComponent<TerrainManager>();
            terrain.chunkSize = 10;
            terrain.cellSize = 1f;
            // With 10 cells of 1 unit to a chunk, three columns make a terrain 30 wide.
            terrain.totalWidth = 10 * columns;
            terrain.totalHeight = 10 * rows;
            spawner.terrainManager = terrain;
            return (spawner, terrain);
        }
    }

    /// <summary>
    /// Minerals lie below the ground at negative y, so a piece at y = -12 has depth 12. Larger
    /// means deeper in the checks below.
    /// </summary>
    private static float Depth(Mineral m) => MathF.Abs(m.Transform.Position.y);

    /// <summary>
    /// The chances are laid end to end: with 60 and 30, rolls below 60 are common, below 90 rare,
    /// and the rest legendary. A roll equal to a boundary belongs to the class above it. With both
    /// chances at 0 even a roll of 0 is legendary.
    /// </summary>
    [Theory]
    [InlineData(60f, 30f, 0f, MineralRarity.Common)]
    [InlineData(60f, 30f, 59.99f, MineralRarity.Common)]
    [InlineData(60f, 30f, 60f, MineralRarity.Rare)]
    [InlineData(60f, 30f, 89.99f, MineralRarity.Rare)]
    [InlineData(60f, 30f, 90f, MineralRarity.Legendary)]
    [InlineData(60f, 30f, 100f, MineralRarity.Legendary)]
    [InlineData(100f, 30f, 99.99f, MineralRarity.Common)]
    [InlineData(100f, 30f, 100f, MineralRarity.Rare)]
    [InlineData(0f, 0f, 0f, MineralRarity.Legendary)]
    public void RollChoosesTheClassByTheChancesWithEachBoundaryGoingUp(float common, float rare, float roll, MineralRarity expected)
    {
        // No terrain is needed, as the roll depends only on the two chances and no frame is run.
        var spawner = new SceneObject("MineralManager", _host).AddComponent<MineralManager>();
        spawner.commonChance = common;
        spawner.rareChance = rare;
        Assert.Equal(expected, spawner.ChooseRarity(roll));
    }

    [Theory]
    [InlineData(0f, "A")]
    [InlineData(20f, "A")]
    [InlineData(20.001f, "B")]
    [InlineData(40f, "B")]
    [InlineData(45f, "A")] // past the end (rounding): the first candidate
    public void PickOnABoundaryGoesToTheEarlierCandidate(float pick, string expected)
    {
        // The running total is 20 after A and 40 after B, and a pick goes to the first candidate
        // whose total it does not exceed: 20 gives A, 20.001 gives B.
        var candidates = new List<MineralManager.MineralSpawnInfo> { Info(Kind("A")), Info(Kind("B")) };
        Assert.Equal(expected, MineralManager.PickByWeight(candidates, pick).mineralName);
    }

    [Fact]
    public void WeightsChooseOnlyWithinTheRolledClass()
    {
        // No pieces per chunk, so the only draws are those the test makes itself.
        var (spawner, _) = Build(1, 1, s => s.mineralsPerChunk = 0);
        spawner.commonChance = 100f;
        spawner.rareChance = 0f;
        var candidates = new List<MineralManager.MineralSpawnInfo>
        {
            Info(Kind("Rare", MineralRarity.Rare), 1000f),
            Info(Kind("Coal")),
            Info(Kind("Legend", MineralRarity.Legendary), 1000f),
        };
        // Across all three kinds Coal would come up in about 1 % of the draws (20 of 2020). Fifty
        // in a row show that the class is settled first and the weights of other classes play no
        // part.
        for (int i = 0; i < 50; i++)
            Assert.Equal("Coal", spawner.GetRandomMineralType(candidates)!.mineralName);

        // The rolled class is missing: none, the caller draws again.
        spawner.commonChance = 0f;
        spawner.rareChance = 100f;
        Assert.Null(spawner.GetRandomMineralType(new List<MineralManager.MineralSpawnInfo> { Info(Kind("Coal")) }));
    }

    [Theory]
    [InlineData(-0.5f, 3f, -1, 0)]
    [InlineData(10f, 9.99f, 1, 0)]
    [InlineData(9.99f, -10f, 0, -1)]
    [InlineData(0f, -10.01f, 0, -2)]
    [InlineData(39.999f, 40f, 3, 4)]
    public void ChunkPositionRoundsDownOnBothAxes(float x, float z, int cx, int cy)
    {
        var (spawner, _) = Build(1, 1, s => s.mineralsPerChunk = 0);
        // Rounding must go down and not towards zero: -0.5 belongs to chunk -1, where cutting off
        // the decimals would give 0 and make the chunks on both sides of the origin share a key.
        // The height is ignored, and z gives the second coordinate.
        Assert.Equal(new Vec2i(cx, cy), spawner.GetChunkPosition(new Vec3(x, 123f, z)));
    }

    [Fact]
    public void EveryChunkIsStockedOnceWithATrailOfMineralsGoingDeeper()
    {
        // Uses the game's own catalogue, so the rules below are checked against its real bands,
        // classes and weights.
        List<MineralData> kinds = MineralCatalogue.Kinds
            .Select(k => MineralCatalogue.CreateRecord(k, MineralModels.CreateMaterial()))
            .ToList();
        var (spawner, terrain) = Build(3, 2, s =>
        {
            foreach (MineralData data in kinds)
                s.mineralTypes.Add(Info(data, MineralCatalogue.Kinds.First(k => k.name == data.mineralName).spawnChance));
        });

        Assert.Equal(6, spawner.chunkMinerals.Count);
        // Compares the keys in sequence, so the order of stocking is checked as well as the set of
        // chunks.
        Assert.Equal(terrain.chunks.Keys, spawner.chunkMinerals.Keys); // stocked in grid order
        foreach (var (k, list) in spawner.chunkMinerals)
        {
            Assert.Equal(5, list.Count);
            Mineral first = list[0];
            // The first piece is the only one held to the band of its kind at both ends; later
            // ones follow the depth already reached.
            Assert.InRange(Depth(first), first.data.minDepth, first.data.maxDepth);
            float deepest = Depth(first);
            foreach (Mineral m in list.Skip(1))
            {
                // Only a kind reaching below the deepest so far; at the recorded 10 or deeper, or at the
                // bottom of a band that ends above 10.
                Assert.True(m.data.maxDepth > deepest, $"{m.data} (band to {m.data.maxDepth}) after a piece at {deepest}");
                float d = Depth(m);
                Assert.True(d >= 10f || d == m.data.maxDepth, $"{m.data} at {d}");
                // The check above would allow a piece at 12 after one at 20. Taking the larger
                // value keeps the limit for the next piece from moving back up.
                deepest = MathF.Max(deepest, d);
            }
            foreach (Mineral m in list)
            {
                // On a grid point of the chunk, never on its far edges, and a child of the spawner.
                Vec3 p = m.Transform.Position;
                // Takes away the corner of the chunk: in chunk (1, 0) a piece at x = 13 is at 3.
                // Values run from 0 to 9 because 10 is already the first point of the next chunk.
                float ix = p.x - 10f * k.x, iz = p.z - 10f * k.y;
                Assert.InRange(ix, 0f, 9f);
                Assert.InRange(iz, 0f, 9f);
                Assert.Equal(MathF.Round(ix), ix);
                Assert.Equal(MathF.Round(iz), iz);
                Assert.Same(spawner.Transform, m.Transform.Parent);
                Assert.Equal(k, spawner.GetChunkPosition(p));
            }
            // The recorded depth is that of the deepest piece, and a later restock starts from it.
            Assert.Equal(list.Max(Depth), spawner.chunkMaxDepth[k]);
            Assert.True(_log.Contains($"Generated 5 minerals for chunk ({k.x}, {k.y})"));
        }
        Assert.Contains(_log.Messages, m => m.StartsWith("Spawned mineral 1/5 at depth ", StringComparison.Ordinal) && m.EndsWith(" (isInitial: True)", StringComparison.Ordinal));
        Assert.Contains(_log.Messages, m => m.StartsWith("Spawned mineral 5/5 at depth ", StringComparison.Ordinal) && m.EndsWith(" (isInitial: False)", StringComparison.Ordinal));

        // A second request for a stocked chunk changes nothing.
        List<Mineral> before = spawner.chunkMinerals[new Vec2i(0, 0)].ToList();
        _log.Clear();
        spawner.GenerateMineralsForChunk(terrain.chunks[new Vec2i(0, 0)], new Vec2i(0, 0));
        Assert.Equal(before, spawner.chunkMinerals[new Vec2i(0, 0)]);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void TheFirstFindIsTheFirstPieceOfItsChunkOnlyAndTheTrailGoesOnBelowIt()
    {
        MineralData coal = Kind("coal", minDepth: 1f, maxDepth: 12f);
        MineralData deep = Kind("deep", minDepth: 10f, maxDepth: 40f);
        // 13 / 10 and 4 / 10 round down to chunk (1, 0). The piece lies at depth 2, within the
        // band of coal.
        var at = new Vec3(13f, -2f, 4f); // chunk (1, 0)
        var (spawner, _) = Build(2, 2, s =>
        {
            s.mineralTypes.Add(Info(coal));
            s.mineralTypes.Add(Info(deep));
            s.firstFindMineral = coal;
            s.firstFindPosition = at;
        });

        List<Mineral> chunk = spawner.chunkMinerals[new Vec2i(1, 0)];
        Assert.Equal(5, chunk.Count);
        Assert.Same(coal, chunk[0].data);
        Assert.Equal(at, chunk[0].Transform.Position);
        // The trail goes on from the initial depth of 10 and not from the find's own 2, so nothing
        // else in this chunk lies close to the surface.
        Assert.All(chunk.Skip(1), m => Assert.True(Depth(m) >= 10f, $"{m.data} at {Depth(m)}"));
        // Counted over all chunks, so the find is neither repeated elsewhere nor laid twice in its
        // own.
        Assert.Equal(1, spawner.chunkMinerals.Values.SelectMany(l => l).Count(m => m.Transform.Position == at));
        Assert.All(spawner.chunkMinerals.Values, l => Assert.Equal(5, l.Count));
        Assert.True(_log.Contains("Laid the first find, coal, at (13.00, -2.00, 4.00)"));
    }

    [Theory]
    [InlineData(1f, 2f, 4f)]
    [InlineData(100f, 10f, 12f)]
    public void FirstPieceLiesAroundItsPreferredDepthWithinTheBand(float depthWeight, float low, float high)
    {
        // Band 2…12: weight 1 aims at 2, weight 100 at 12, each spread by up to 2 either way, then bounded.
        var (spawner, _) = Build(8, 8, s =>
        {
            // One piece per chunk leaves only first pieces, 64 of them, enough for both the edge
            // of the band and its inside to turn up.
            s.mineralsPerChunk = 1;
            s.mineralTypes.Add(Info(Kind("K", minDepth: 2f, maxDepth: 12f, depthWeight: depthWeight)));
        });
        List<float> depths = spawner.chunkMinerals.Values.Select(l => Depth(l[0])).ToList();
        // Weight 1 spreads over 0 to 4 and is bounded to 2 to 4; weight 100 spreads over 10 to 14
        // and is bounded to 10 to 12.
        Assert.All(depths, d => Assert.InRange(d, low, high));
        Assert.Contains(depths, d => d == (depthWeight < 50f ? low : high)); // draws past the band are bounded onto its edge
        // Some draws must also fall between the limits, otherwise a spawner that put each piece on
        // an edge would pass.
        Assert.Contains(depths, d => d > low && d < high);
    }

    [Theory]
    [InlineData(60f, 40f)] // commonChance + rareChance = 100: legendary is never rolled
    [InlineData(100f, 0f)]
    public void PlacementEndsWhenTheChancesNeverChooseAPresentClass(float common, float rare)
    {
        var (spawner, _) = Build(2, 1, s =>
        {
            s.commonChance = common;
            s.rareChance = rare;
            // Both kinds are legendary while the chances roll only common or rare. Drawing again
            // without limit would never end, so the spawner has to settle for a kind that is
            // present.
            s.mineralTypes.Add(Info(Kind("Crown", MineralRarity.Legendary, 1f, 50f)));
            s.mineralTypes.Add(Info(Kind("Bone", MineralRarity.Legendary, 1f, 60f)));
        });
        Assert.All(spawner.chunkMinerals.Values, list =>
        {
            // The full five show that the chunk is not given up when the roll keeps missing. The
            // bands reach 50 and 60, so depth is not what limits it.
            Assert.Equal(5, list.Count);
            Assert.All(list, m => Assert.Equal(MineralRarity.Legendary, m.data.rarity));
        });
    }

    [Fact]
    public void AMissingClassIsDrawnAgainUntilAPresentOneComes()
    {
        // Only common and legendary kinds: a rare roll (30 %) finds nothing and is drawn again.
        var (spawner, _) = Build(4, 4, s =>
        {
            // Bands down to 100 keep both kinds available at the depths reached, so a missing
            // class is the only reason to draw again.
            s.mineralTypes.Add(Info(Kind("Coal", MineralRarity.Common, 1f, 100f)));
            s.mineralTypes.Add(Info(Kind("Crown", MineralRarity.Legendary, 1f, 100f)));
        });
        List<Mineral> all = spawner.chunkMinerals.Values.SelectMany(l => l).ToList();
        // 16 chunks of 5 pieces: a roll for the missing class costs a new draw and not a piece.
        Assert.Equal(80, all.Count);
        Assert.Contains(all, m => m.data.mineralName == "Coal");
        Assert.Contains(all, m => m.data.mineralName == "Crown");
    }

    [Fact]
    public void NoKindDeepEnoughStopsTheChunkAndWarns()
    {
        // The first piece lies in 1…5. The band still reaches below it, so the second goes to the
        // recorded depth 10 (the lower bound wins over the band's bottom); nothing reaches below that.
        var (spawner, _) = Build(1, 1, s => s.mineralTypes.Add(Info(Kind("Shallow", minDepth: 1f, maxDepth: 5f))));
        List<Mineral> list = spawner.chunkMinerals[new Vec2i(0, 0)];
        Assert.Equal(2, list.Count);
        Assert.InRange(Depth(list[0]), 1f, 5f);
        // Exactly 10, although the band ends at 5. After that the kind's bottom no longer lies
        // below the recorded depth, so the third piece finds no candidate and the chunk stops at
        // two.
        Assert.Equal(10f, Depth(list[1]));
        Assert.True(_log.Contains("No suitable minerals found for depth: 10"));
        Assert.True(_log.Contains("Generated 2 minerals for chunk (0, 0)"));
        Assert.Equal(10f, spawner.chunkMaxDepth[new Vec2i(0, 0)]);
    }

    [Fact]
    public void WithoutKindsAChunkStaysEmptyAtTheInitialDepth()
    {
        // A value other than the usual 10 shows that the recorded depth comes from this setting.
        var (spawner, _) = Build(1, 1, s => s.maxInitialDepth = 7f);
        // The chunk has an entry with an empty list, so it counts as stocked, unlike one that has
        // no entry at all.
        Assert.Empty(spawner.chunkMinerals[new Vec2i(0, 0)]);
        Assert.Equal(7f, spawner.chunkMaxDepth[new Vec2i(0, 0)]);
        Assert.True(_log.Contains("No suitable minerals found for depth: 7"));
    }

    [Fact]
    public void AChunkNeverStockedIsReportedAndLeftAlone()
    {
        var (spawner, _) = Build(1, 1, s => s.mineralTypes.Add(Info(Kind("K"))));
        // Chunk (5, -5) lies outside the single chunk built. The request must not create entries,
        // or the chunk would pass for a stocked one afterwards.
        spawner.GenerateNewMinerals(new Vec2i(5, -5), 3);
        Assert.True(_log.Contains("Chunk (5, -5) not initialized!"));
        Assert.False(spawner.chunkMinerals.ContainsKey(new Vec2i(5, -5)));
        Assert.False(spawner.chunkMaxDepth.ContainsKey(new Vec2i(5, -5)));
    }

    [Fact]
    public void NearbyLookupIncludesTheRadiusAndSkipsCollectedMinerals()
    {
        var (spawner, _) = Build(1, 1, s => s.mineralsPerChunk = 0);
        // SpawnMineral makes the piece but does not enter it in a chunk, so the helper does that
        // itself. The lookup goes through these lists and would miss a piece left out of them.
        Mineral Put(Vec2i chunk, Vec3 at)
        {
            Mineral m = spawner.SpawnMineral(Kind("K"), at)!;
            if (!spawner.chunkMinerals.TryGetValue(chunk, out List<Mineral>? list))
                spawner.chunkMinerals[chunk] = list = new List<Mineral>();
            list.Add(m);
            return m;
        }
        Mineral onRadius = Put(new Vec2i(0, 0), new Vec3(3f, -4f, 0f)); // exactly 5 from the origin
        Mineral inside = Put(new Vec2i(0, 0), new Vec3(1f, -1f, 1f));
        // About 5.0008 from the origin, just past the radius, so the limit is tested closely from
        // both sides.
        Mineral outside = Put(new Vec2i(0, 0), new Vec3(3f, -4.001f, 0f));
        Mineral otherChunk = Put(new Vec2i(-1, 0), new Vec3(-1f, -1f, 0f));

        // The order is that of the chunks and, within a chunk, of the entries, not of distance:
        // the piece on the radius comes before the nearer one.
        Assert.Equal(new[] { onRadius, inside, otherChunk }, spawner.GetNearbyMinerals(Vec3.Zero, 5f));
        Assert.DoesNotContain(outside, spawner.GetNearbyMinerals(Vec3.Zero, 5f));
        // The list form gives the same, replacing what the list held.
        var found = new List<Mineral> { outside };
        spawner.GetNearbyMinerals(Vec3.Zero, 5f, found);
        Assert.Equal(new[] { onRadius, inside, otherChunk }, found);

        SceneObject.Destroy(inside.SceneObject); // collected: gone at once, its entry stays
        Assert.Equal(new[] { onRadius, otherChunk }, spawner.GetNearbyMinerals(Vec3.Zero, 5f));
        _host.RunFrames(1);
        Assert.Equal(new[] { onRadius, otherChunk }, spawner.GetNearbyMinerals(Vec3.Zero, 5f));
        // Collected pieces are passed over by the lookup and stay in the list, so its count is not
        // the number of minerals left in the ground.
        Assert.Equal(3, spawner.chunkMinerals[new Vec2i(0, 0)].Count);
        Assert.Empty(spawner.GetNearbyMinerals(new Vec3(100f, 0f, 100f), 5f));
    }

    [Fact]
    public void RemovingAMineralRestocksItsChunkDeeper()
    {
        var (spawner, _) = Build(1, 1, s => s.mineralTypes.Add(Info(Kind("K", minDepth: 1f, maxDepth: 40f))));
        Vec2i k = new(0, 0);
        List<Mineral> list = spawner.chunkMinerals[k];
        // Removing the shallowest leaves the recorded depth as it was, so the replacement can be
        // measured against the value read before the removal.
        Mineral shallowest = list.MinBy(Depth)!;
        float recorded = spawner.chunkMaxDepth[k];
        _log.Clear();

        spawner.RemoveMineral(shallowest);
        Assert.False(shallowest.Exists());
        // This is the spawner's own list and not a copy: one entry has gone and one has been
        // added. RemoveMineral restocks within the call, as no frame runs in between.
        Assert.Equal(5, list.Count);
        Assert.DoesNotContain(shallowest, list);
        // New pieces are added at the end, so the last entry is the replacement.
        Assert.True(Depth(list[^1]) >= recorded, "the replacement lies at the recorded depth or deeper");
        // The log was cleared just before, so this being the first line shows that the removal
        // comes before the restocking, with four left in between.
        Assert.Equal("Removed mineral from chunk (0, 0), remaining: 4", _log.Messages.First());
        Assert.True(_log.Contains("Generating 1 new minerals for chunk (0, 0)"));
    }

    [Fact]
    public void WithoutATerrainTheSpawnerSwitchesItselfOff()
    {
        // Made by hand because Build would link a terrain.
        var spawner = new SceneObject("MineralManager", _host).AddComponent<MineralManager>();
        // The instance is set as soon as the component is added, before its first frame. The
        // interface must lead to the same object.
        Assert.Same(spawner, MineralManager.Instance);
        Assert.Same(spawner, IMineralSpawner.Instance);
        // The missing terrain is noticed in the first frame, which leaves the time up to then for
        // linking one.
        _host.RunFrames(1);
        Assert.True(_log.Contains("MineralManager: TerrainManager not found!"));
        Assert.False(spawner.Enabled);
        SceneObject.Destroy(spawner.SceneObject);
        // After the destruction both ways to the instance must give null, so that callers find no
        // spawner instead of a dead one.
        _host.RunFrames(1);
        Assert.Null(MineralManager.Instance);
        Assert.Null(IMineralSpawner.Instance);
    }
}
