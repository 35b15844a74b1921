using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game.Player;
using MoleManor.Game.Terrain;
using MoleManor.Scenes;
using PhysicsQueries = MoleManor.Engine.Physics.Physics;

namespace MoleManor.Bench.Terrain;

/// <summary>
/// A trench dug the way a player digs holding the button: 100 digs (radius 3, depth 0.5), each 0.3 m
/// further along a line that starts beside the player and crosses chunk borders, aimed where a ray from
/// above meets the ground, in the manor as the game builds it. <see cref="Trench"/> digs only;
/// <see cref="TrenchAndSteps"/> runs a whole frame of one physics step after each dig, against
/// <see cref="Steps"/> (the same frames without digging). Per dig (100 operations per invocation), at
/// the default grounds and at 16 x 16 chunks: a dig's cost follows the dug area, not the grounds.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
[InvocationCount(1, 1)]
[IterationCount(30)]
public class TerrainTrenchBenchmark
{
    private const int Digs = 100;
    private EngineHost _host = null!;
    private TerrainManager _terrain = null!;
    private Vec3 _start;
    private int _terrainMask;
    private readonly List<(TerrainChunk Chunk, Vec3[] Flat)> _saved = new();

    [Params(100, 512)]
    public int Grounds { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create(gameContent: true, seed: 7);
        GameScenes.Register(_host, new SceneOptions { GroundsCells = Grounds });
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.Advance(3f, 1f / 50f);
        _terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
        _terrainMask = Layers.GetMask("Terrain");
        Vec3 player = SceneObject.FindFirstOfType<PlayerController>()!.Transform.Position;
        _start = new Vec3(player.x + 2f, 0f, player.z);
        foreach (TerrainChunk chunk in _terrain.chunks.Values)
            _saved.Add((chunk, (Vec3[])chunk.vertices.Clone()));
        // Past tier-0 code: the same trench a few times over, as a minute of play would.
        for (int i = 0; i < 4; i++)
        {
            Restore();
            TrenchAndSteps();
        }
    }

    [IterationSetup]
    public void Restore()
    {
        foreach ((TerrainChunk chunk, Vec3[] flat) in _saved)
        {
            if (chunk.vertices.AsSpan().SequenceEqual(flat))
                continue;
            flat.CopyTo(chunk.vertices, 0);
            chunk.isDirty = true;
            chunk.UpdateMesh();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Digs)]
    public void Trench()
    {
        for (int i = 0; i < Digs; i++)
            DigAt(i);
    }

    [Benchmark(OperationsPerInvoke = Digs)]
    public void TrenchAndSteps()
    {
        for (int i = 0; i < Digs; i++)
        {
            DigAt(i);
            _host.StepFrame(1f / 50f);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Digs)]
    public void Steps()
    {
        for (int i = 0; i < Digs; i++)
            _host.StepFrame(1f / 50f);
    }

    private void DigAt(int i)
    {
        var above = new Vec3(_start.x + 0.3f * i, 40f, _start.z);
        if (PhysicsQueries.Raycast(above, Vec3.Down, out RaycastHit hit, 100f, _terrainMask))
            _terrain.Dig(hit.point, 3f, 0.5f);
    }
}
