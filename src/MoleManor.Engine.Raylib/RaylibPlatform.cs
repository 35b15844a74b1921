using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using MoleManor.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib;

/// <summary>Process-wide raylib setup: the display check and the trace log routed into the engine log.</summary>
public static unsafe class RaylibPlatform
{
    private static bool _logRouted;

    /// <summary>
    /// False when raylib cannot open a window here. raylib's GLFW talks X11 on Linux and the BSDs and
    /// crashes when it cannot reach the X server, so this opens (and closes) the display itself first:
    /// DISPLAY must name a reachable server (XWayland provides one in Wayland sessions). Reason is one
    /// line for the user.
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "鼹鼠庄园 needs a desktop session or a virtual X server (e.g. xvfb-run -a dotnet MoleManor.dll): DISPLAY is not set."
                : "鼹鼠庄园 needs an X server: this Wayland session has no DISPLAY (enable XWayland, or use xvfb-run -a dotnet MoleManor.dll).";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            reason = "鼹鼠庄园 needs the X11 client library (libX11.so.6, Debian package libx11-6) to open its window.";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint connection = open(0);
            if (connection == 0)
            {
                reason = $"鼹鼠庄园 cannot reach the X server at DISPLAY={display}; start a desktop session or a virtual X server (e.g. xvfb-run -a dotnet MoleManor.dll).";
                return false;
            }
            close(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>Sends raylib's warnings and errors to the engine log (its info chatter is dropped). Call before InitWindow.</summary>
    public static void RouteTraceLog()
    {
        if (_logRouted)
            return;
        _logRouted = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTraceLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string message = FormatNative(format, args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning:
                    Log.Warning("raylib: " + message);
                    break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error("raylib: " + message);
                    break;
            }
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }

    private static string FormatNative(sbyte* format, sbyte* args)
    {
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        int n = OperatingSystem.IsWindows()
            ? WindowsVsnprintf(buffer, Size, format, args)
            : LibcVsnprintf(buffer, Size, format, args);
        if (n < 0)
            return Marshal.PtrToStringUTF8((nint)format) ?? "";
        return Encoding.UTF8.GetString(buffer, Math.Min(n, Size - 1));
    }

    // The callback receives a va_list; only the C library can expand it.
    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int LibcVsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsVsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
