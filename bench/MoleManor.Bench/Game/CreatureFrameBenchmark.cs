using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game;
using MoleManor.Game.Creature;

namespace MoleManor.Bench.Game;

/// <summary>
/// Frames of a headless host holding the giant mole (its state machine, stats, controller moves and
/// animator) on a flat floor with a target on the player's layer: <see cref="Chasing"/> keeps the target
/// running round a circle the mole cannot close on, so it walks and turns every frame;
/// <see cref="Patrolling"/> leaves the target out of sight while the mole walks its route and looks
/// for it every 0.2 s. <see cref="Empty"/> is the same host without the mole: the difference is the
/// mole's frame, which should stay under 50 us and allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CreatureFrameBenchmark
{
    private const float Frame = 1f / 60f;
    private const float Radius = 8f;

    private EngineHost _empty = null!;
    private EngineHost _chase = null!;
    private EngineHost _patrol = null!;
    private SceneObject _chaseTarget = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Arena(out _);
        _chase = Arena(out _chaseTarget);
        AIStateMachine chaser = Mole(_chase, new Vec3(0f, 0f, 0f), null);
        _patrol = Arena(out SceneObject far);
        far.Transform.Position = new Vec3(150f, 1f, 150f);
        var points = new SceneObject[4];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new SceneObject("Patrol" + i, _patrol);
            points[i].Transform.Position = new Vec3(i % 2 == 0 ? -12f : 12f, 0f, i < 2 ? -12f : 12f);
        }
        AIStateMachine patroller = Mole(_patrol, Vec3.Zero, points);
        for (int i = 0; i < 600; i++)
        {
            Chasing();
            Patrolling();
            Empty();
        }
        if (chaser.currentState != AIState.Chase || patroller.currentState is not (AIState.Patrol or AIState.Idle))
            throw new InvalidOperationException($"The moles are not at work: {chaser.currentState}, {patroller.currentState}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _chase.Dispose();
        _patrol.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Empty() => Step(_empty);

    [Benchmark]
    public void Chasing()
    {
        // The target runs faster round the circle than the mole walks: it never comes within reach.
        _angle += 0.6f * Frame;
        _chaseTarget.Transform.Position = new Vec3(MathF.Cos(_angle) * Radius, 1f, MathF.Sin(_angle) * Radius);
        Step(_chase);
    }

    [Benchmark]
    public void Patrolling() => Step(_patrol);

    private static void Step(EngineHost host)
    {
        host.MakeCurrent();
        host.StepFrame(Frame);
    }

    private static EngineHost Arena(out SceneObject target)
    {
        EngineHost host = BenchHost.Create(seed: 3);
        using (host.BeginBuild())
        {
            var floor = new SceneObject("Floor", host);
            floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vec3(200f, 1f, 200f);
            target = new SceneObject("Player", host) { Layer = GameLayers.Player };
            target.Transform.Position = new Vec3(Radius, 1f, 0f);
            var capsule = target.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
        }
        host.RunFrames(2, Frame);
        return host;
    }

    private static AIStateMachine Mole(EngineHost host, Vec3 position, SceneObject[]? patrolPoints)
    {
        host.MakeCurrent();
        SceneObject root = SceneObject.Instantiate(GiantMoleTemplate.Create(patrolPoints, Layers.GetMask("Player")), position, Quat.Identity);
        AIStateMachine mole = root.Transform.GetChild(0).SceneObject.GetComponent<AIStateMachine>()!;
        host.RunFrames(1, Frame);
        // Straight to its working life: no emerging, no diving away.
        mole.ResetState();
        return mole;
    }
}
