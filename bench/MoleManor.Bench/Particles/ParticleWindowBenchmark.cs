using BenchmarkDotNet.Attributes;
using MoleManor.Bench.Rendering;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Game.Effects;
using MoleManor.Game.Minerals;
using MoleManor.Scenes;

namespace MoleManor.Bench.Particles;

/// <summary>
/// One real frame of the manor in a 1280 x 720 raylib window while the player digs a trench, with the
/// particles at their busiest (dig bursts every sixth frame, the mole breaking out every half second, the
/// jetpack at full thrust, finds and sales) or with the effects switched off: the difference is what the
/// particles cost the main thread, simulation, upload and draws together. Needs a display: run under
/// xvfb-run -a -s "-screen 0 1280x720x24".
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ParticleWindowBenchmark
{
    private WindowBenchHost _windowHost = null!;
    private EngineHost _host = null!;
    private GameEffects _effects = null!;
    private readonly ScriptedInputDevice _input = new();
    private int _frame;

    [Params(false, true)]
    public bool Particles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _windowHost = new WindowBenchHost(seed: 7, input: _input);
        _host = _windowHost.Host;
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _effects = GameEffects.Instance!;
        _effects.SceneObject.SetActive(Particles);
        for (int i = 0; i < 600; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _input.Press(MouseButton.Left);
        _input.MoveBy(new Vec2(1f, 0f));
        if (Particles)
        {
            _frame++;
            Vec3 ahead = GameScenes.PlayerStart + new Vec3(0f, -1f, 6f);
            if (_frame % 6 == 0)
                _effects.Dig(ahead + new Vec3((_frame / 6 % 20) * 0.3f - 3f, 0f, 0f), (GroundLayer)(_frame / 6 % 4), 2.74f);
            if (_frame % 30 == 0)
                _effects.MoleBurst(ahead + new Vec3(2f, 1f, 3f), 2.2f);
            if (_frame % 45 == 0)
                _effects.Collect(ahead, MineralRarity.Legendary);
            if (_frame % 90 == 0)
                _effects.Sale(ahead + Vec3.Up * 2f, 400);
            _effects.exhaust!.Emit(2, GameScenes.PlayerStart + new Vec3(0f, 0.8f, 0f), Color4.White);
        }
        _host.StepFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _windowHost.Dispose();
}
