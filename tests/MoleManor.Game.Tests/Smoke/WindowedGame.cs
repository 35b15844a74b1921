using System.Diagnostics;
using System.Text;
using MoleManor.Engine.Storage;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Smoke;

/// <summary>The game host running in a window until disposed; stopped by its process id.</summary>
internal sealed class WindowedGame : IDisposable
{
    /// <summary>xdotool events shorter than a frame or two can be lost: every key and button is held a while.</summary>
    public const int TapMilliseconds = 150;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _display;
    private string? _window;

    /// <summary>
    /// Starts the manor (seed 7); saved, when given, fills the profile's store before the game reads it;
    /// options are added to the command line ("{folder}" is the run's folder).
    /// </summary>
    public WindowedGame(string display, Action<PreferenceStore>? saved = null, params string[] options)
    {
        _display = display;
        ProcessStartInfo info = GameRun.HostStartInfo("molemanor-window", display,
            [.. new[] { "--scene", GameScenes.Game, "--profile", "{folder}/profile", "--seed", "7" }, .. options], out string folder);
        Folder = folder;
        if (saved is not null)
        {
            var store = new PreferenceStore(Path.Combine(Profile, "preferences.json"));
            saved(store);
            Assert.True(store.Save());
        }
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Folder { get; }
    public string Profile => Path.Combine(Folder, "profile");

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }

    public void WaitForWindow()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Assert.False(_process.HasExited, "the game exited before its window showed\n" + this);
            string found = Xdotool("search --name 鼹鼠庄园").Trim();
            if (found.Length > 0)
            {
                _window = found.Split('\n')[0].Trim();
                return;
            }
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException("no window named 鼹鼠庄园 within 30 s\n" + this);
    }

    public void WaitForLog(string line)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(line, StringComparison.Ordinal))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30) || _process.HasExited)
                throw new Xunit.Sdk.XunitException($"no \"{line}\" in the game's output\n" + this);
            Thread.Sleep(50);
        }
    }

    /// <summary>Presses, holds for the given time, releases.</summary>
    public void Hold(string press, string release, int milliseconds)
    {
        Xdotool(press);
        Thread.Sleep(milliseconds);
        Xdotool(release);
    }

    /// <summary>F12, then waits for the new screenshot in the profile folder and reads it.</summary>
    public PngImage Screenshot()
    {
        int before = Shots().Length;
        Hold("keydown F12", "keyup F12", TapMilliseconds);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            string[] shots = Shots();
            if (shots.Length > before)
            {
                string newest = shots.Max()!;
                // Written once complete by the game; retry while the file is still being written.
                try
                {
                    return PngImage.Load(newest);
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                }
            }
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException("F12 wrote no screenshot\n" + this);
    }

    private string[] Shots() =>
        Directory.Exists(Profile) ? Directory.GetFiles(Profile, "screenshot-*.png") : Array.Empty<string>();

    private string Xdotool(string arguments) => XdotoolCommand.Run(_display, arguments.Split(' '));

    /// <summary>Asks the game to stop as a terminal's kill does (SIGTERM to its process id) and returns its exit code.</summary>
    public int Terminate()
    {
        using (Process kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        Assert.True(_process.WaitForExit(30_000), "the game did not stop within 30 s of SIGTERM\n" + this);
        _process.WaitForExit(); // the output readers finish
        return _process.ExitCode;
    }

    /// <summary>Ends the game at once (SIGKILL), as a crash would: nothing of its own runs; its folder stays until Dispose.</summary>
    public void Kill()
    {
        if (_process.HasExited)
            return;
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public override string ToString() => $"window {_window}\n--- game output\n{Output}";
}
