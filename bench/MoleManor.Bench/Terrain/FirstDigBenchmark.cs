using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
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
/// The first digs after the manor loads, each in a fresh process (cold start: the code runs for the
/// first time, as in play): the manor is built as the game builds it and runs one second, then the
/// player digs 25 times at the spot in front of it, one dig per iteration. Max is the worst dig.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 25, invocationCount: 1)]
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
public class FirstDigBenchmark
{
    private EngineHost _host = null!;
    private TerrainManager _terrain = null!;
    private Vec3 _spot;
    private int _digs;
    private int _terrainMask;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create(gameContent: true, seed: 7);
        GameScenes.Register(_host);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.Advance(1f, 1f / 60f);
        _terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
        _terrainMask = Layers.GetMask("Terrain");
        Transform player = SceneObject.FindFirstOfType<PlayerController>()!.Transform;
        _spot = player.Position + player.Forward * 2.5f;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Dig()
    {
        // Walking forward a little each time, as a player digging a trench does.
        var above = new Vec3(_spot.x + 0.3f * _digs++, 40f, _spot.z);
        if (PhysicsQueries.Raycast(above, Vec3.Down, out RaycastHit hit, 100f, _terrainMask))
            _terrain.Dig(hit.point, 3f, 0.5f);
    }
}
