using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Game.Terrain;
using MoleManor.Scenes;

namespace MoleManor.Bench.Game;

/// <summary>
/// Building the manor as the game builds it (terrain with its minerals, player, physics, every
/// behaviour) at the default grounds (4 x 4 chunks) and at 8 x 8 and 16 x 16 chunks: the build time and
/// what it allocates; then the first ten seconds after the load (600 frames of 1/60 s), where the
/// physics used to pair thousands of resting ground triangles before they fell asleep. OneMoreChunk adds
/// a chunk (stocked with its minerals) to the loaded manor: what it allocates is what a chunk keeps, its
/// mesh, normals, collision copy and tree entries (the grid's connectivity is shared, so only the first
/// chunk of a grid pays for it).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
[InvocationCount(1, 1)]
[IterationCount(8)]
[WarmupCount(2)]
public class GameLoadBenchmark
{
    private EngineHost? _host;

    [Params(100, 256, 512)]
    public int Grounds { get; set; }

    [IterationSetup(Target = nameof(BuildScene))]
    public void NewHost()
    {
        _host?.Dispose();
        _host = BenchHost.Create(gameContent: true, seed: 7);
        GameScenes.Register(_host, new SceneOptions { GroundsCells = Grounds });
    }

    [IterationSetup(Targets = new[] { nameof(FirstTenSeconds), nameof(OneMoreChunk) })]
    public void LoadedHost()
    {
        NewHost();
        _host!.Scenes.LoadImmediately(GameScenes.Game);
        _terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
    }

    private TerrainManager? _terrain;

    [IterationCleanup]
    public void DisposeHost()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark(Baseline = true)]
    public void BuildScene() => _host!.Scenes.LoadImmediately(GameScenes.Game);

    [Benchmark]
    public TerrainChunk OneMoreChunk()
    {
        // Beyond the grid's last row, as the grid's own chunks are made.
        TerrainManager terrain = _terrain!;
        var position = new Vec2i(0, terrain.GridVertexRows / terrain.chunkSize);
        var chunk = new TerrainChunk(position, terrain.chunkSize, terrain.cellSize, terrain.SceneObject, terrain.terrainMaterial, terrain.sharedMesh);
        IMineralSpawner.Instance?.GenerateMineralsForChunk(chunk, position);
        return chunk;
    }

    [Benchmark]
    public void FirstTenSeconds()
    {
        for (int i = 0; i < 600; i++)
            _host!.StepFrame(1f / 60f);
    }
}
