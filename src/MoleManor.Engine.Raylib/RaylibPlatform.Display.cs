using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MoleManor.Engine.Raylib;

public static unsafe partial class RaylibPlatform
{
    // GLX tokens (glx.h, GLX_ARB_create_context).
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;

    private static nint _x11;
    private static nint _heldDisplay;
    private static int _xErrors;

    /// <summary>
    /// False when raylib cannot open its window here; reason is then one line for the user. raylib goes
    /// on into OpenGL calls even when its window failed (and crashes), so everything the window needs is
    /// checked first: on X11 (Linux, the BSDs) a reachable server, its OpenGL extension and an OpenGL 3.3
    /// core context. The check's own connection is kept open until the window has closed: a server
    /// resets when its last client leaves (Xvfb does), and a reset between this check and the window's
    /// own connection made the window fail.
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return true;
        if (_heldDisplay != 0)
            return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "The window needs a desktop session or a virtual X server (e.g. start the program under xvfb-run -a): DISPLAY is not set."
                : "The window needs an X server: this Wayland session has no DISPLAY (enable XWayland, or start the program under xvfb-run -a).";
            return false;
        }
        if (_x11 == 0 && !NativeLibrary.TryLoad("libX11.so.6", out _x11))
        {
            reason = "The window needs the X11 client library (libX11.so.6, Debian package libx11-6).";
            return false;
        }
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(_x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
        nint connection = open(0);
        if (connection == 0)
        {
            reason = $"The window cannot reach the X server at DISPLAY={display}; start a desktop session or a virtual X server (e.g. xvfb-run -a).";
            return false;
        }
        string? glProblem = CheckOpenGl(connection);
        if (glProblem is not null)
        {
            close(connection);
            reason = $"The window cannot draw on the X server at DISPLAY={display}: {glProblem}.";
            return false;
        }
        _heldDisplay = connection;
        return true;
    }

    /// <summary>Closes the connection <see cref="HasDisplay"/> kept; called once the window has closed.</summary>
    internal static void ReleaseDisplay()
    {
        if (_heldDisplay == 0)
            return;
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
        close(_heldDisplay);
        _heldDisplay = 0;
    }

    /// <summary>Null when the server and driver can give raylib's window an OpenGL 3.3 core context; else what is missing.</summary>
    private static string? CheckOpenGl(nint display)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out nint gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
            return "the OpenGL library is missing (libGL.so.1, Debian packages libgl1 and libglx-mesa0)";
        var queryExtension = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        var queryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryVersion");
        var extensions = (delegate* unmanaged[Cdecl]<nint, int, nint>)NativeLibrary.GetExport(gl, "glXQueryExtensionsString");
        var chooseConfig = (delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var destroyContext = (delegate* unmanaged[Cdecl]<nint, nint, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
        var defaultScreen = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(_x11, "XDefaultScreen");
        var free = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(_x11, "XFree");
        var sync = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(_x11, "XSync");
        var setErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)NativeLibrary.GetExport(_x11, "XSetErrorHandler");

        int errorBase, eventBase, major, minor;
        if (queryExtension(display, &errorBase, &eventBase) == 0)
            return "the server has no OpenGL extension (GLX)";
        if (queryVersion(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
            return $"its OpenGL extension is version {major}.{minor}, 1.3 or later is needed";
        int screen = defaultScreen(display);
        string names = Marshal.PtrToStringUTF8(extensions(display, screen)) ?? "";
        if (!names.Split(' ').Contains("GLX_ARB_create_context_profile"))
            return "the OpenGL driver cannot create an OpenGL 3.3 core context (no GLX_ARB_create_context_profile)";

        int* configAttributes = stackalloc int[] { GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
        int count = 0;
        nint* configs = chooseConfig(display, screen, configAttributes, &count);
        if (configs == null || count == 0)
        {
            if (configs != null)
                free((nint)configs);
            return "the OpenGL driver offers no double-buffered frame buffer for a window";
        }
        nint config = configs[0];
        free((nint)configs);

        nint createContext;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8)
            createContext = getProc(name);
        if (createContext == 0)
            return "the OpenGL driver cannot create an OpenGL 3.3 core context (no glXCreateContextAttribsARB)";
        int* contextAttributes = stackalloc int[] { GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
        // A refused context arrives as an X error; the default handler would end the process.
        _xErrors = 0;
        nint previous = setErrorHandler(&OnXError);
        nint context = ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)createContext)(display, config, 0, 1, contextAttributes);
        sync(display, 0);
        if (context != 0)
        {
            destroyContext(display, context);
            sync(display, 0);
        }
        setErrorHandler((delegate* unmanaged[Cdecl]<nint, nint, int>)previous);
        if (context == 0 || _xErrors > 0)
            return "the OpenGL driver refused an OpenGL 3.3 core context";
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(nint display, nint error)
    {
        _xErrors++;
        return 0;
    }
}
