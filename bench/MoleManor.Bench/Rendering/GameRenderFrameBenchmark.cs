using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Raylib;
using MoleManor.Engine.Timing;
using MoleManor.Game;
using MoleManor.Scenes;

namespace MoleManor.Bench.Rendering;

/// <summary>
/// One real frame of the manor in a 1280 x 720 raylib window, unpaced, while the player walks a slow
/// circle with the dig button held (digging at the shovel's pace): at the default grounds (4 x 4
/// chunks) and at 8 x 8 and 16 x 16 chunks. Needs a display: run under xvfb-run -a -s "-screen 0 1280x720x24".
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
public class GameRenderFrameBenchmark
{
    private WindowBenchHost _windowHost = null!;
    private EngineHost _host = null!;
    private readonly ScriptedInputDevice _input = new();

    [Params(100, 256, 512)]
    public int Grounds { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _windowHost = new WindowBenchHost(seed: 7, input: _input, scenes: new SceneOptions { GroundsCells = Grounds });
        _host = _windowHost.Host;
        _host.Scenes.LoadImmediately(GameScenes.Game);
        // Past the start-up work and the first controls hint.
        for (int i = 0; i < 600; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _input.Press(MouseButton.Left);
        _input.Press(Key.W);
        _input.MoveBy(new Vec2(2f, 0f));
        _host.StepFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _windowHost.Dispose();
    }
}
