using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Minerals;
using MoleManor.Game.Terrain;

namespace MoleManor.Bench.Minerals;

/// <summary>
/// Stocking the manor's default grid (16 chunks of 32 x 32 cells, 5 minerals each) with the catalogue's
/// kinds, as the terrain asks for it while the game scene is built: choosing, placing and initialising
/// 80 minerals, waking them at the end of the build batch and writing the spawner's log lines to a log
/// file. Should stay under 5 ms.
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 40, invocationCount: 1)]
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
public class StockingBenchmark
{
    private EngineHost _host = null!;
    private TerrainManager _terrain = null!;
    private List<MineralData> _kinds = null!;
    private FileLogSink _log = null!;
    private MineralManager _spawner = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create(seed: 7);
        _log = new FileLogSink(Path.Combine(Path.GetTempPath(), "molemanor-bench-stocking-" + Guid.NewGuid().ToString("N") + ".log"));
        Log.AddSink(_log);
        Material material = MineralModels.CreateMaterial();
        _kinds = MineralCatalogue.Kinds.Select(k => MineralCatalogue.CreateRecord(k, material)).ToList();
        // The grid without a spawner: its chunks stay empty until the benchmark stocks them.
        _terrain = new SceneObject("Terrain", _host).AddComponent<TerrainManager>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.RemoveSink(_log);
        _log.Dispose();
        File.Delete(_log.Path);
        _host.Dispose();
    }

    [IterationSetup]
    public void NewSpawner()
    {
        _spawner = new SceneObject("MineralManager", _host).AddComponent<MineralManager>();
        _spawner.terrainManager = _terrain;
        for (int i = 0; i < _kinds.Count; i++)
            _spawner.mineralTypes.Add(new MineralManager.MineralSpawnInfo { mineralData = _kinds[i], spawnChance = MineralCatalogue.Kinds[i].spawnChance });
    }

    [IterationCleanup]
    public void RemoveSpawner()
    {
        SceneObject.Destroy(_spawner.SceneObject);
        _host.StepFrame(1f / 60f);
    }

    [Benchmark]
    public int StockDefaultGrid()
    {
        // Inside a build batch, as while the scene is built; its end wakes the new minerals, and counts.
        using (_host.BeginBuild())
        {
            foreach (var (position, chunk) in _terrain.chunks)
                _spawner.GenerateMineralsForChunk(chunk, position);
        }
        return _spawner.chunkMinerals.Count;
    }
}
