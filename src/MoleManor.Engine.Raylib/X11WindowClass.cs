using System.Runtime.InteropServices;
using System.Text;

namespace MoleManor.Engine.Raylib;

/// <summary>
/// Names this process's X11 window class (WM_CLASS), which desktops match against a desktop entry's
/// StartupWMClass to show the entry's icon and name on the window. raylib leaves GLFW's default, the
/// window's title, and offers no way to set it; so the window opens hidden, this sets the property on
/// a connection of its own before the window is first shown (window managers read it at mapping).
/// </summary>
internal static unsafe class X11WindowClass
{
    private const nint AnyPropertyType = 0;
    private const int Success = 0;

    /// <summary>
    /// Sets WM_CLASS (instance and class both to className) on the unmapped top-level windows of this
    /// process. False, with why, where there is no X11, no such window, or the server refused.
    /// </summary>
    public static bool TrySet(string className, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "not an X11 platform";
            return false;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            reason = "no X11 display";
            return false;
        }
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var rootWindow = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var queryTree = (delegate* unmanaged[Cdecl]<nint, nint, nint*, nint*, nint**, uint*, int>)NativeLibrary.GetExport(x11, "XQueryTree");
        var internAtom = (delegate* unmanaged[Cdecl]<nint, byte*, int, nint>)NativeLibrary.GetExport(x11, "XInternAtom");
        var getProperty = (delegate* unmanaged[Cdecl]<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int>)
            NativeLibrary.GetExport(x11, "XGetWindowProperty");
        var setClassHint = (delegate* unmanaged[Cdecl]<nint, nint, nint*, int>)NativeLibrary.GetExport(x11, "XSetClassHint");
        var free = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var sync = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");

        nint display = open(0);
        if (display == 0)
        {
            reason = "could not connect to the X server";
            return false;
        }
        try
        {
            nint pidAtom;
            fixed (byte* name = "_NET_WM_PID\0"u8)
                pidAtom = internAtom(display, name, 1);
            nint root = rootWindow(display), parent, rootReturn;
            nint* children;
            uint count;
            if (pidAtom == 0 || queryTree(display, root, &rootReturn, &parent, &children, &count) == 0)
            {
                reason = "the X server did not list its windows";
                return false;
            }
            byte[] classBytes = Encoding.ASCII.GetBytes(className + "\0");
            int named = 0;
            fixed (byte* classText = classBytes)
            {
                var hint = stackalloc nint[2] { (nint)classText, (nint)classText };
                for (uint i = 0; i < count; i++)
                {
                    nint window = children[i];
                    nint type;
                    int format;
                    nuint items, after;
                    byte* data;
                    // GLFW marks its windows with the process id (_NET_WM_PID, a 32-bit CARDINAL).
                    if (getProperty(display, window, pidAtom, 0, 1, 0, AnyPropertyType, &type, &format, &items, &after, &data) != Success)
                        continue;
                    bool ours = data is not null && format == 32 && items == 1 && *(long*)data == Environment.ProcessId;
                    if (data is not null)
                        _ = free(data);
                    if (!ours)
                        continue;
                    _ = setClassHint(display, window, hint);
                    named++;
                }
            }
            if (children is not null)
                _ = free(children);
            _ = sync(display, 0);
            if (named == 0)
                reason = "no window of this process was found";
            return named > 0;
        }
        finally
        {
            _ = close(display);
        }
    }
}
