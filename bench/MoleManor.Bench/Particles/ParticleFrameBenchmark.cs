using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Effects;
using MoleManor.Game.Minerals;

namespace MoleManor.Bench.Particles;

/// <summary>
/// The busiest the manor's particles get: digging a trench (a dig every six frames, moving along), the
/// jetpack at full thrust, the mole breaking out every half second, finds and a sale now and then, so
/// that every emitter's pool stays full. <see cref="Frame"/> is a whole headless frame with all of it;
/// <see cref="Particles"/> is the particle step alone (simulation and the meshes facing the camera).
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBenchmark
{
    private EngineHost _host = null!;
    private GameEffects _effects = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create(seed: 3);
        using (_host.BeginBuild())
        {
            Camera camera = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vec3(0f, 6f, -8f);
            camera.Transform.LookAt(new Vec3(0f, 0f, 4f));
            _effects = new SceneObject("GameEffects").AddComponent<GameEffects>();
        }
        for (int i = 0; i < 600; i++)
            Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Burst()
    {
        _frame++;
        if (_frame % 6 == 0)
            _effects.Dig(new Vec3((_frame / 6 % 40) * 0.3f - 6f, -1f, 4f), (GroundLayer)(_frame / 6 % 4), 2.16f);
        if (_frame % 30 == 0)
            _effects.MoleBurst(new Vec3(2f, 0f, 6f), 2.2f);
        if (_frame % 45 == 0)
            _effects.Collect(new Vec3(-1f, -2f, 3f), MineralRarity.Legendary);
        if (_frame % 90 == 0)
            _effects.Sale(new Vec3(0f, 1f, 2f), 400);
        _effects.Exhaust(new Vec3(0f, 1f, 0f), 1f);
    }

    private void Step()
    {
        Burst();
        _host.StepFrame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => Step();

    [Benchmark]
    public void Particles()
    {
        Burst();
        _host.Particles.Advance(1f / 60f);
    }
}
