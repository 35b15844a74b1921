using MoleManor.Engine.Audio;
using MoleManor.Engine.Input;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Hosting;

/// <summary>The window the game draws into. The headless host has none that is visible.</summary>
public interface IWindowDevice : IDisposable
{
    /// <summary>Width and height of the drawable area in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Locks and hides the cursor (relative mouse motion) or frees it.</summary>
    void SetCursorLocked(bool locked);

    void ToggleFullscreen();

    /// <summary>True while the window fills the screen (borderless).</summary>
    bool IsFullscreen { get; }

    /// <summary>True while the window has the keyboard and mouse (false after the player switched to another window).</summary>
    bool IsFocused { get; }
}

/// <summary>A window of fixed size that never closes, for tests and benchmarks.</summary>
public sealed class NullWindow : IWindowDevice
{
    public NullWindow(int width = 1920, int height = 1080)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public bool CloseRequested => false;
    public bool CursorLocked { get; private set; }
    public void SetCursorLocked(bool locked) => CursorLocked = locked;
    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;
    public bool IsFullscreen { get; private set; }
    public bool IsFocused { get; set; } = true;
    public void Dispose() { }
}

/// <summary>The devices a host runs on. Missing ones are replaced by silent stand-ins.</summary>
public sealed class HostDevices
{
    public IWindowDevice Window { get; init; } = new NullWindow();
    public IRenderDevice Renderer { get; init; } = new RecordingRenderDevice();
    public IInputDevice Input { get; init; } = new ScriptedInputDevice();
    public IAudioDevice Audio { get; init; } = new SilentAudioDevice();
}
