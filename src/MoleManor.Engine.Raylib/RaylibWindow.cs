using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib;

/// <summary>Settings of the window.</summary>
public sealed class WindowOptions
{
    /// <summary>The title bar's text (UTF-8 on every platform).</summary>
    public string Title { get; init; } = "";

    /// <summary>The title bar's and task switcher's picture; null keeps the platform's.</summary>
    public Texture? Icon { get; init; }

    /// <summary>
    /// The X11 window class (WM_CLASS, ASCII), which desktops match against a desktop entry's
    /// StartupWMClass; null keeps GLFW's (the title).
    /// </summary>
    public string? ClassName { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;

    /// <summary>Waits for the display's vertical blank when presenting (where the driver supports it).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Frames per second to pace to; 0 uses the monitor's refresh rate (60 when unknown), negative runs unpaced.</summary>
    public int TargetFps { get; init; }
}

/// <summary>
/// The desktop window (one per process): opened by the constructor, closed by Dispose. Its keys belong
/// to the game (raylib's exit key is switched off).
/// </summary>
public sealed class RaylibWindow : IWindowDevice
{
    private static bool _open;
    private bool _cursorLocked;

    /// <summary>
    /// Opens the window. Throws <see cref="InvalidOperationException"/> when no display is usable; when the
    /// display passed the check but raylib still fails to open the window, logs one error line and ends
    /// the process with exit code 1 (raylib cannot be stopped from crashing once inside).
    /// </summary>
    public RaylibWindow(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (_open)
            throw new InvalidOperationException("A window is already open in this process.");
        if (!RaylibPlatform.HasDisplay(out string reason))
            throw new InvalidOperationException(reason);
        RaylibPlatform.RouteTraceLog();
        // High DPI: on a display scaled to 2x the window gets twice the pixels and everything is drawn at
        // that resolution (sizes stay in the window's logical pixels). The window opens hidden so that
        // its class is named before a window manager first sees it.
        ConfigFlags flags = ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
        if (options.VSync)
            flags |= ConfigFlags.VSyncHint;
        if (options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        InitWindowWithoutCaptureFolder(options);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("Could not open a window (no usable display or OpenGL 3.3 driver).");
        _open = true;
        if (options.ClassName is { } className && !X11WindowClass.TrySet(className, out string why) && OperatingSystem.IsLinux())
            Log.Warning("The window's class stays unnamed ({0}); desktops may show a generic icon on it", why);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Icon is { } icon)
            SetIcon(icon);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);
        int fps = options.TargetFps;
        if (fps == 0)
        {
            int refresh = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            fps = refresh > 0 ? refresh : 60;
        }
        RL.SetTargetFPS(Math.Max(fps, 0));
        TargetFps = Math.Max(fps, 0);
        Log.Info("Window {0}x{1} ({2}x{3} pixels), {4}", RL.GetScreenWidth(), RL.GetScreenHeight(), RL.GetRenderWidth(), RL.GetRenderHeight(),
            fps > 0 ? fps + " fps" : "unpaced");
    }

    /// <summary>
    /// raylib's own capture keys (F12 screenshot, Ctrl+F12 GIF) write into the folder that is current when
    /// the window opens and cannot be switched off; the window opens inside a fresh folder that is removed
    /// right after, so those files have nowhere to go and only the host's own screenshots are kept.
    /// </summary>
    private static void InitWindowWithoutCaptureFolder(WindowOptions options)
    {
        string current = Directory.GetCurrentDirectory();
        string scratch = Directory.CreateTempSubdirectory("molemanor-window-").FullName;
        RaylibPlatform.CaptureFolder = scratch;
        try
        {
            Directory.SetCurrentDirectory(scratch);
            RaylibPlatform.OpeningWindow = true; // a failure inside ends the process with one line (RaylibPlatform)
            RL.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            RaylibPlatform.OpeningWindow = false;
            Directory.SetCurrentDirectory(current);
            Directory.Delete(scratch);
        }
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>Frames per second the loop is paced to (0 = unpaced).</summary>
    public int TargetFps { get; private set; }

    public bool CloseRequested => RL.WindowShouldClose();

    public WindowMode Mode =>
        RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless
        : RL.IsWindowFullscreen() ? WindowMode.Fullscreen
        : WindowMode.Windowed;

    public int MonitorRefreshRate => RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()) is int hz and > 0 ? hz : 60;

    public (int Width, int Height) MonitorSize
    {
        get
        {
            int monitor = RL.GetCurrentMonitor();
            return (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        }
    }

    public bool IsFocused => RL.IsWindowFocused();

    public bool CursorLocked => _cursorLocked;

    public void SetCursorLocked(bool locked)
    {
        if (locked == _cursorLocked)
            return;
        _cursorLocked = locked;
        if (locked)
            RL.DisableCursor();
        else
            RL.EnableCursor();
    }

    private static unsafe void SetIcon(Texture icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            // GLFW copies the pixels; the image only lends them for the call.
            var image = new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetWindowIcon(image);
        }
    }

    public void SetMode(WindowMode mode)
    {
        WindowMode now = Mode;
        if (mode == now)
            return;
        // Back to a window first: raylib switches each full-screen mode on and off from a window.
        if (now == WindowMode.Borderless)
            RL.ToggleBorderlessWindowed();
        else if (now == WindowMode.Fullscreen)
            RL.ToggleFullscreen();
        if (mode == WindowMode.Borderless)
        {
            RL.ToggleBorderlessWindowed();
        }
        else if (mode == WindowMode.Fullscreen)
        {
            // Exclusive full screen at the monitor's own resolution, not the window's.
            (int w, int h) = MonitorSize;
            if (w > 0 && h > 0)
                RL.SetWindowSize(w, h);
            RL.ToggleFullscreen();
        }
        else if (_windowedSize is (int w, int h))
        {
            RL.SetWindowSize(w, h);
        }
        Log.Info("Window mode {0}, {1}x{2}", Mode, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private (int Width, int Height)? _windowedSize;

    public void SetWindowedSize(int width, int height)
    {
        if (width < 160 || height < 160)
            return;
        _windowedSize = (width, height);
        if (Mode == WindowMode.Windowed && (RL.GetScreenWidth() != width || RL.GetScreenHeight() != height))
            RL.SetWindowSize(width, height);
    }

    public void SetPacing(bool vsync, int fpsCap)
    {
        if (vsync)
            RL.SetWindowState(ConfigFlags.VSyncHint);
        else
            RL.ClearWindowState(ConfigFlags.VSyncHint);
        RL.SetTargetFPS(Math.Max(fpsCap, 0));
        TargetFps = Math.Max(fpsCap, 0);
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        RL.CloseWindow();
        RaylibPlatform.ReleaseDisplay();
    }
}
