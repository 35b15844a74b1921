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

    /// <summary>Windowed, borderless over the whole monitor, or the monitor given to the game alone.</summary>
    WindowMode Mode { get; }

    /// <summary>Switches the mode; a full-screen mode keeps the monitor's own resolution.</summary>
    void SetMode(WindowMode mode);

    /// <summary>Resizes the window while it is windowed (logical pixels; kept for when it is windowed again otherwise).</summary>
    void SetWindowedSize(int width, int height);

    /// <summary>The monitor's own size in logical pixels (0 x 0 when unknown): the largest a window can be.</summary>
    (int Width, int Height) MonitorSize { get; }

    /// <summary>The monitor's refresh rate in frames per second (60 when unknown).</summary>
    int MonitorRefreshRate { get; }

    /// <summary>
    /// How frames are paced: vsync waits for the display's vertical blank, fpsCap (when above 0) sleeps
    /// so no more than that many frames a second are drawn; neither runs as fast as the machine goes.
    /// </summary>
    void SetPacing(bool vsync, int fpsCap);

    /// <summary>True while the window has the keyboard and mouse (false after the player switched to another window).</summary>
    bool IsFocused { get; }
}

public enum WindowMode
{
    Windowed,
    Borderless,
    Fullscreen,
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
    public WindowMode Mode { get; private set; }
    public void SetMode(WindowMode mode) => Mode = mode;
    public void SetWindowedSize(int width, int height) => (Width, Height) = (width, height);
    public (int Width, int Height) MonitorSize { get; set; } = (1920, 1080);
    public int MonitorRefreshRate { get; set; } = 60;
    public (bool VSync, int FpsCap) Pacing { get; private set; } = (true, 0);
    public void SetPacing(bool vsync, int fpsCap) => Pacing = (vsync, fpsCap);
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
