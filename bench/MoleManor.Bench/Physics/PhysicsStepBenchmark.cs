using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Timing;

namespace MoleManor.Bench.Physics;

/// <summary>
/// One physics step of the game-sized scene: 16 terrain chunks (33 x 33 vertices each), a player capsule
/// walking in a circle, 80 small trigger spheres and a character controller walking its own circle.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    private EngineHost _host = null!;
    private Rigidbody _player = null!;
    private CharacterController _creature = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsScene.CreateHost();
        PhysicsScene.Chunks(4);
        PhysicsScene.Triggers(80, 4 * PhysicsScene.Quads, seed: 7);
        _player = PhysicsScene.Player(new Vec3(64f, 2f, 54f));
        _creature = PhysicsScene.Creature(new Vec3(40f, 2f, 40f));
        PhysicsScene.Steps(_host, 100);
        // Warm the walk so the pair lists and contact buffers reach their steady size.
        for (int i = 0; i < 2000; i++)
            Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        _step++;
        float angle = _step * 0.006f;
        Vec3 v = _player.Velocity;
        _player.Velocity = new Vec3(MathF.Cos(angle) * 4f, v.y, MathF.Sin(angle) * 4f);
        _host.Time.InPhysicsStep = true;
        _creature.Move(new Vec3(MathF.Sin(angle) * 3f, -2f, -MathF.Cos(angle) * 3f) * GameTime.FixedStep);
        _host.Physics.Simulate(GameTime.FixedStep);
        _host.Time.InPhysicsStep = false;
    }
}
