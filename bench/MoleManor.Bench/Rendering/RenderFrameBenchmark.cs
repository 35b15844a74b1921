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
    private RaylibWindow _window = null!;
    private RaylibRenderDevice _renderer = null!;
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!RaylibPlatform.HasDisplay(out string reason))
            throw new InvalidOperationException(reason);
        GameShaders.Register();
        _window = new RaylibWindow(new WindowOptions { TargetFps = -1, VSync = false });
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        _renderer = new RaylibRenderDevice(_window, Path.Combine(content, MoleManor.DesktopHost.FontFile));
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-bench", Guid.NewGuid().ToString("N"));
        _host = new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            ContentRoot = content,
            PreferencesPath = Path.Combine(folder, "preferences.json"),
            Devices = new HostDevices { Window = _window, Renderer = _renderer },
        });
        MoleManor.Scenes.GameScenes.Register(_host);
        _host.Scenes.AddToBuildList(DemoScene.Definition);
        _host.Scenes.LoadImmediately(DemoScene.Name);
        _host.RunFrames(60);
    }

    [Benchmark]
    public void Frame() => _host.StepFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _renderer.Dispose();
        _window.Dispose();
    }
}
