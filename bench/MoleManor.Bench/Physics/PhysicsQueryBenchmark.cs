/*
 * Times single physics queries and one character move against a scene that Setup builds and steps
 * 60 times first. The ray and overlap benchmarks use fixed positions, so they repeat the same
 * query, whereas ControllerMove changes the creature's position and heading from call to call.
 */
using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using PhysicsQueries = MoleManor.Engine.Physics.Physics;

namespace MoleManor.Bench.Physics;

/// <summary>The game's queries in the game-sized scene: the dig ray, the detector's and the strike's overlap spheres, a creature move.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsQueryBenchmark
{
    /// <summary>
    /// Created once and shared by both overlap benchmarks, so making the list is not part of what
    /// they measure.
    /// </summary>
    private readonly List<Collider> _results = new(64);
    private EngineHost _host = null!;
    private CharacterController _creature = null!;
    private int _moves;
    private int _terrainMask;
    private int _mineralMask;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsScene.CreateHost();
        PhysicsScene.Chunks(4);
        PhysicsScene.Triggers(80, 4 * PhysicsScene.Quads, seed: 7);
        PhysicsScene.Player(new Vec3(64f, 2f, 54f));
        _creature = PhysicsScene.Creature(new Vec3(40f, 2f, 40f));
        PhysicsScene.Steps(_host, 60);
        // Looked up here so that the timed queries do not include finding a layer by name.
        _terrainMask = Layers.GetMask("Terrain");
        _mineralMask = Layers.GetMask("Mineral");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool DigRay() =>
        PhysicsQueries.Raycast(new Vec3(64.3f, 3f, 54.2f), new Vec3(0.3f, -1f, 0.5f), out _, 100f, _terrainMask);

    [Benchmark]
    public bool RayAllLayers() =>
        PhysicsQueries.Raycast(new Vec3(10.3f, 8f, 10.2f), new Vec3(1f, -0.2f, 1f), out _, 200f);

    /// <summary>One creature move over the hills: walk plus the grounded fall, in a circle.</summary>
    [Benchmark]
    public CollisionFlags ControllerMove()
    {
        // A full turn takes 2π / 0.006, about 1,047 moves; at 3 / 60 = 0.05 units a move, the
        // unobstructed circle has a radius of about 8.3 units.
        float angle = ++_moves * 0.006f;
        return _creature.Move(new Vec3(MathF.Sin(angle) * 3f, -2f, -MathF.Cos(angle) * 3f) * (1f / 60f));
    }

    [Benchmark]
    public int DetectorOverlap() =>
        PhysicsQueries.OverlapSphere(new Vec3(64f, 0f, 56f), 2f, _results, _mineralMask);

    [Benchmark]
    public int OverlapWithTerrain() =>
        PhysicsQueries.OverlapSphere(new Vec3(40f, 0.5f, 40f), 3f, _results);
}
