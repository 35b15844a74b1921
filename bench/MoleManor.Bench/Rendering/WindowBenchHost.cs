using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Raylib;
using MoleManor.Engine.Timing;
using MoleManor.Game;
using MoleManor.Scenes;

namespace MoleManor.Bench.Rendering;

/// <summary>
/// A host in a real, unpaced raylib window (needs a display), on a manual clock, with the game's content,
/// shaders and scenes registered and its preferences in a fresh temp folder. Dispose closes all of it.
/// </summary>
public sealed class WindowBenchHost : IDisposable
{
    private readonly RaylibWindow _window;
    private readonly RaylibRenderDevice _renderer;

    public WindowBenchHost(int? seed = null, IInputDevice? input = null, SceneOptions? scenes = null)
    {
        if (!RaylibPlatform.HasDisplay(out string reason))
            throw new InvalidOperationException(reason);
        GameShaders.Register();
        _window = new RaylibWindow(new WindowOptions { TargetFps = -1, VSync = false });
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        _renderer = new RaylibRenderDevice(_window, Path.Combine(content, MoleManor.DesktopHost.FontFile));
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-bench", Guid.NewGuid().ToString("N"));
        Host = new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            ContentRoot = content,
            PreferencesPath = Path.Combine(folder, "preferences.json"),
            Seed = seed,
            Devices = new HostDevices { Window = _window, Renderer = _renderer, Input = input ?? new ScriptedInputDevice() },
        });
        GameScenes.Register(Host, scenes);
    }

    public EngineHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        _renderer.Dispose();
        _window.Dispose();
    }
}
