using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using MoleManor.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib;

/// <summary>Process-wide raylib setup: the display check (RaylibPlatform.Display.cs) and the native logs routed into the engine log.</summary>
public static unsafe partial class RaylibPlatform
{
    private static bool _logRouted;
    private static bool _soundLogRouted;

    /// <summary>While set, raylib's warnings go to the log as detail lines (the caller reports the outcome itself).</summary>
    internal static bool DemoteWarnings { get; set; }

    /// <summary>The removed folder raylib's own capture keys write into (see RaylibWindow); their failures are detail lines.</summary>
    internal static string? CaptureFolder { get; set; }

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
            if (OpeningWindow && (TraceLogLevel)level >= TraceLogLevel.Warning)
            {
                OnOpeningWindow(message);
                return;
            }
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning when DemoteWarnings || (CaptureFolder is { } folder && message.Contains(folder, StringComparison.Ordinal)):
                    Log.Debug("raylib: " + message);
                    break;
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

    /// <summary>Set while raylib opens the window (see <see cref="OnOpeningWindow"/>).</summary>
    internal static bool OpeningWindow { get; set; }

    private static string? _openingDetail;

    /// <summary>
    /// raylib's messages while its window opens. When its platform layer fails (no connection to the X
    /// server, no window, no OpenGL context) raylib 5.5 goes on into OpenGL calls through null pointers
    /// and the process crashes; there is no way back into managed code from inside that call either. So
    /// the failure is logged as one line and the process ends here with exit code 1, before the first GL call.
    /// </summary>
    private static void OnOpeningWindow(string message)
    {
        if (!message.StartsWith("GLFW: Failed to", StringComparison.Ordinal) && !message.StartsWith("PLATFORM: Failed to", StringComparison.Ordinal))
        {
            Log.Debug("raylib: " + message);
            _openingDetail = message;
            return;
        }
        Log.Error("The window could not be opened: raylib says \"{0}\"{1}; the game stops.", message,
            _openingDetail is null ? "" : $" after \"{_openingDetail}\"");
        Environment.Exit(1);
    }

    /// <summary>
    /// Sends the ALSA library's messages to the log as detail lines. By default ALSA prints them to
    /// standard error, dozens of them while the sound device opens on a machine without a sound card.
    /// Call before the sound device opens; a no-op where there is no ALSA.
    /// </summary>
    public static void RouteSoundLibraryLog()
    {
        if (_soundLogRouted || !OperatingSystem.IsLinux())
            return;
        _soundLogRouted = true;
        // Loaded for good: raylib's mixer opens this same library later, and the handler is kept in it.
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint alsa) || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler))
            return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnSoundLibraryError);
    }

    // ALSA's handler is variadic; the fixed arguments arrive as they would for a plain function, and the
    // message's arguments are left unread (the format names the problem well enough for the log).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnSoundLibraryError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            Log.Debug("ALSA " + Marshal.PtrToStringUTF8((nint)function) + ": " + Marshal.PtrToStringUTF8((nint)format));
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
