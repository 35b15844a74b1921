using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MoleManor.Tests.Shared;

/// <summary>
/// A private Xvfb server for window tests (shared by the engine and the game tests). A small watchdog
/// shell owns the server: it ends the server when its standard input closes, which happens on Dispose
/// and also when the test process dies in any way, so no server outlives its tests.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>
    /// The watchdog: starts Xvfb with the arguments it is given, reports the server's process id, waits
    /// for its own standard input to close, then asks the server to end (and kills it if it lingers).
    /// </summary>
    private const string Watchdog =
        "Xvfb \"$@\" 2>/dev/null & x=$!; echo \"xvfb $x\"; read -r _; kill -TERM $x 2>/dev/null; " +
        "for _ in 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 19 20 21 22 23 24 25 26 27 28 29 30; do " +
        "kill -0 $x 2>/dev/null || break; sleep 0.1; done; kill -KILL $x 2>/dev/null; wait $x";

    private readonly Process _watchdog;

    private VirtualDisplay(Process watchdog, int number, int serverProcessId)
    {
        _watchdog = watchdog;
        Number = number;
        ServerProcessId = serverProcessId;
    }

    public int Number { get; }

    /// <summary>The value for DISPLAY.</summary>
    public string Name => ":" + Number;

    /// <summary>Process id of the Xvfb server itself.</summary>
    public int ServerProcessId { get; }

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
    /// stale locks left by servers that were killed) and returns once it accepts clients. The server runs
    /// with -noreset (a server that resets when its last client leaves refuses the next one for a
    /// moment) unless serverOptions replaces that.
    /// </summary>
    public static VirtualDisplay Start(int width = 1280, int height = 720, params string[] serverOptions)
    {
        if (XvfbPath is null)
            throw new InvalidOperationException("Xvfb is not installed");
        if (serverOptions.Length == 0)
            serverOptions = ["-noreset"];
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var info = new ProcessStartInfo("bash")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { "-c", Watchdog, "xvfb-watchdog", "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
                info.ArgumentList.Add(a);
            foreach (string a in serverOptions)
                info.ArgumentList.Add(a);
            var watchdog = Process.Start(info)!;
            watchdog.BeginErrorReadLine();
            // Two lines in either order: the watchdog's "xvfb PID", and the display number Xvfb writes
            // once it listens for clients.
            int pid = 0, number = -1;
            var clock = Stopwatch.StartNew();
            while ((pid == 0 || number < 0) && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Task<string?> read = watchdog.StandardOutput.ReadLineAsync();
                if (!read.Wait(TimeSpan.FromSeconds(10)) || read.Result is null)
                    break;
                string line = read.Result.Trim();
                if (line.StartsWith("xvfb ", StringComparison.Ordinal))
                    _ = int.TryParse(line[5..], out pid);
                else if (int.TryParse(line, out int n))
                    number = n;
            }
            if (pid != 0 && number >= 0)
                return new VirtualDisplay(watchdog, number, pid);
            Stop(watchdog);
        }
        throw new InvalidOperationException("Xvfb did not report a display it could serve");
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

    /// <summary>True while the process with that id exists (and is not a zombie).</summary>
    public static bool IsRunning(int processId)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{processId}/stat");
            int close = stat.LastIndexOf(')');
            return close > 0 && close + 2 < stat.Length && stat[close + 2] != 'Z';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => Stop(_watchdog);

    /// <summary>Closes the watchdog's input (it then ends the server) and waits for it; killed if it hangs.</summary>
    private static void Stop(Process watchdog)
    {
        try
        {
            watchdog.StandardInput.Close();
            if (!watchdog.WaitForExit(10_000))
            {
                _ = Terminate(watchdog.Id, 9);
                watchdog.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        watchdog.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);
}
