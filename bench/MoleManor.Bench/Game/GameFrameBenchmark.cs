using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;
using MoleManor.Scenes;

namespace MoleManor.Bench.Game;

/// <summary>
/// Whole frames of the manor in the headless host, built exactly as the game builds it (terrain with its
/// minerals, the player, physics and every behaviour), driven through the real input path:
/// <see cref="Idle"/> stands still; <see cref="Playing"/> walks a circle with W held and the mouse
/// turning, pulses the jetpack for a second every four, and strikes at the air; <see cref="Digging"/>
/// does the same with the dig button held, ploughing a trench (a dig, its sound and its swing every
/// seventh frame). A steady frame should take well under a millisecond and allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameFrameBenchmark
{
    private EngineHost _host = null!;
    private ScriptedInputDevice _input = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _input = new ScriptedInputDevice();
        _host = BenchHost.Create(gameContent: true, input: _input, seed: 7);
        GameScenes.Register(_host);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        // Past the start-up work and the first controls hint, so the frames measured are steady.
        _host.Advance(20f, 1f / 15f);
        // Enough digs to fill the sound history to its cap: from then on a dig sound allocates nothing.
        for (int i = 0; i < 4000; i++)
            Play(dig: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void Idle()
    {
        _input.ReleaseAll();
        _host.StepFrame(1f / 60f);
    }

    [Benchmark]
    public void Playing() => Play(dig: false);

    [Benchmark]
    public void Digging() => Play(dig: true);

    private void Play(bool dig)
    {
        _frame++;
        if (dig)
            _input.Press(MouseButton.Left);
        else
            _input.Release(MouseButton.Left);
        _input.Press(Key.W);
        _input.MoveBy(new Vec2(2f, 0f)); // a slow turn: a circle of about 20 units
        if (_frame % 240 < 60)
            _input.Press(Key.Space);
        else
            _input.Release(Key.Space);
        if (_frame % 90 == 0)
            _input.Press(MouseButton.Right);
        else
            _input.Release(MouseButton.Right);
        _host.StepFrame(1f / 60f);
    }
}
