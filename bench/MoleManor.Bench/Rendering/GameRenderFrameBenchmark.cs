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
    private RaylibWindow _window = null!;
    private RaylibRenderDevice _renderer = null!;
    private EngineHost _host = null!;
    private readonly ScriptedInputDevice _input = new();

    [Params(100, 256, 512)]
    public int Grounds { get; set; }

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
            Seed = 7,
            Devices = new HostDevices { Window = _window, Renderer = _renderer, Input = _input },
        });
        GameScenes.Register(_host);
        GameScenes.GroundsCells = Grounds;
        _host.Scenes.LoadImmediately(GameScenes.Game);
        GameScenes.GroundsCells = 100;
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
        _host.Dispose();
        _renderer.Dispose();
        _window.Dispose();
    }
}
