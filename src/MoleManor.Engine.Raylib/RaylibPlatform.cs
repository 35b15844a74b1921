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
    /// False when raylib cannot open a window here: on Linux and the BSDs without DISPLAY or
    /// WAYLAND_DISPLAY (raylib would crash inside GLFW). Reason is one line for the user.
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        reason = "鼹鼠庄园 needs a desktop session or a virtual X server (e.g. xvfb-run -a dotnet MoleManor.dll): neither DISPLAY nor WAYLAND_DISPLAY is set.";
        return false;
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
