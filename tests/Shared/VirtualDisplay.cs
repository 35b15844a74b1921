using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MoleManor.Tests.Shared;

/// <summary>
/// A private Xvfb server for window tests (shared by the engine and the game tests), stopped by its own
/// process id on Dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _process;

    private VirtualDisplay(Process process, int number)
    {
        _process = process;
        Number = number;
    }

    public int Number { get; }

    /// <summary>The value for DISPLAY.</summary>
    public string Name => ":" + Number;

    /// <summary>The Xvfb executable, or null when it is not installed (or this is not Linux).</summary>
    public static string? XvfbPath
    {
        get
        {
            if (!OperatingSystem.IsLinux())
                return null;
            foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
            {
                string candidate = Path.Combine(dir, "Xvfb");
                if (File.Exists(candidate))
                    return candidate;
            }
            return null;
        }
    }

    /// <summary>
    /// Starts Xvfb on a display number it picks itself (-displayfd: it skips numbers in use and clears
    /// stale locks left by servers that were killed), and waits until it accepts clients.
    /// </summary>
    public static VirtualDisplay Start(int width = 1280, int height = 720)
    {
        string xvfb = XvfbPath ?? throw new InvalidOperationException("Xvfb is not installed");
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var info = new ProcessStartInfo(xvfb)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            process.BeginErrorReadLine();
            Task<string?> line = process.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result?.Trim(), out int number))
            {
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
                {
                    if (Accepts(":" + number))
                        return new VirtualDisplay(process, number);
                    Thread.Sleep(50);
                }
            }
            Stop(process);
        }
        throw new InvalidOperationException("Xvfb did not report a display it could serve");
    }

    /// <summary>True when an X client can connect to the display right now.</summary>
    public static unsafe bool Accepts(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
            return true; // cannot tell; the game reports it if so
        try
        {
            var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            byte[] name = System.Text.Encoding.ASCII.GetBytes(display + "\0");
            fixed (byte* p = name)
            {
                nint connection = open(p);
                if (connection == 0)
                    return false;
                close(connection);
                return true;
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>Starts a program with DISPLAY set to display (xdotool, a game); output redirected.</summary>
    public static Process Run(VirtualDisplay? display, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            info.ArgumentList.Add(a);
        if (display is not null)
            info.Environment["DISPLAY"] = display.Name;
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
    }

    public void Dispose() => Stop(_process);

    /// <summary>Asks the server to end (so it removes its lock files), then kills it if it lingers.</summary>
    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                _ = Terminate(process.Id, 15);
                if (!process.WaitForExit(3000))
                {
                    process.Kill();
                    process.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);
}
