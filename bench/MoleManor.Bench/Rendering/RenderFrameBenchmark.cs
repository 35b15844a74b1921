using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Raylib;
using MoleManor.Engine.Timing;
using MoleManor.Game;
using MoleManor.Scenes;
using MoleManor.Showcase;

namespace MoleManor.Bench.Rendering;

/// <summary>
/// One real frame of the demo scene in a 1280 x 720 raylib window, unpaced: 16 terrain chunks of
/// 33 x 33 vertices (one re-uploaded every frame), lit, glowing and unlit primitives, fog, text and 2D
/// shapes. Needs a display: run under xvfb-run -a -s "-screen 0 1280x720x24".
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmark
{
    private WindowBenchHost _windowHost = null!;
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _windowHost = new WindowBenchHost();
        _host = _windowHost.Host;
        _host.Scenes.AddToBuildList(DemoScene.Definition);
        _host.Scenes.LoadImmediately(DemoScene.Name);
        _host.RunFrames(60);
    }

    [Benchmark]
    public void Frame() => _host.StepFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _windowHost.Dispose();
    }
}
