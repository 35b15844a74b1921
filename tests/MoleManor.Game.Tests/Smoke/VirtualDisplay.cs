using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MoleManor.Game.Tests.Smoke;

/// <summary>
/// A private Xvfb server on a free display number, stopped by its own process id on Dispose.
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

    public static VirtualDisplay Start(int width = 1280, int height = 720)
    {
        string xvfb = XvfbPath ?? throw new InvalidOperationException("Xvfb is not installed");
        // Start high and random so parallel test runs on one machine rarely meet.
        int first = 200 + Random.Shared.Next(500);
        for (int number = first; number < first + 40; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
                continue;
            var info = new ProcessStartInfo(xvfb)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { ":" + number, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
            {
                // Ours only when the lock names our server: another test run may have taken the number meanwhile.
                if (File.Exists($"/tmp/.X11-unix/X{number}") && LockOwner(number) == process.Id && Accepts(":" + number))
                    return new VirtualDisplay(process, number);
                Thread.Sleep(50);
            }
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
            process.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not start on any display from :" + first);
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

    private static int LockOwner(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out int pid) ? pid : -1;
        }
        catch (IOException)
        {
            return -1;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }
}
