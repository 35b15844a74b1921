using System.Diagnostics;
using System.Text;
using MoleManor.Engine.Storage;
using MoleManor.Scenes;
using MoleManor.Tests.Robot;

namespace MoleManor.Game.Tests.Smoke;

/// <summary>
/// The game host running in a window until disposed; stopped by its process id. It logs its status
/// lines (--status-lines): a test waits on what the game shows (a screen's text, where the player
/// stands, the game's clock) rather than on the wall clock, so a busy machine only makes it slower.
/// Keys and buttons are held until the game shows what they did.
/// </summary>
internal sealed class WindowedGame : IDisposable
{
    /// <summary>How long a wait for the game may take before the test fails: long, for a machine under load.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _display;
    private readonly Dictionary<string, bool> _watched = new();
    private string? _window;
    private string? _status;
    private int _statusLines;
    private RobotSight? _sight;
    private int _sightLine = -1;

    /// <summary>
    /// Starts the manor (seed 7) on a profile in the run's folder; saved, when given, fills the profile's
    /// store before the game reads it; options are added to the command line ("{folder}" is the run's folder).
    /// </summary>
    public WindowedGame(string display, Action<PreferenceStore>? saved = null, params string[] options)
        : this(display, "molemanor-window", null, saved, ["--scene", GameScenes.Game, "--seed", "7", .. options])
    {
    }

    /// <summary>Starts the host with args on the given profile folder (the run's own when null), from its first scene unless args name one.</summary>
    public WindowedGame(string display, string prefix, string? profile, Action<PreferenceStore>? saved, IEnumerable<string> args)
    {
        _display = display;
        ProcessStartInfo info = GameRun.HostStartInfo(prefix, display, [.. args, "--profile", profile ?? "{folder}/profile", "--status-lines"], out string folder);
        Folder = folder;
        Profile = profile ?? Path.Combine(folder, "profile");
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

    /// <summary>The run's folder (HOME lives there), removed on Dispose.</summary>
    public string Folder { get; }

    public string Profile { get; }
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>Everything the game wrote but its status lines.</summary>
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
        {
            if (!line.StartsWith(StatusLine.Prefix, StringComparison.Ordinal))
            {
                _output.AppendLine(line);
                return;
            }
            _status = line[StatusLine.Prefix.Length..];
            _statusLines++;
            foreach (string text in _watched.Keys)
            {
                if (!_watched[text] && line.Contains(text, StringComparison.Ordinal))
                    _watched[text] = true;
            }
        }
    }

    /// <summary>From now on, notes whether the screen ever shows a text containing this (a tip that fades, say).</summary>
    public void Watch(string text)
    {
        lock (_output)
            _watched[text] = false;
    }

    /// <summary>Whether the screen showed the watched text since <see cref="Watch"/>.</summary>
    public bool Showed(string text)
    {
        lock (_output)
            return _watched.TryGetValue(text, out bool seen) && seen;
    }

    /// <summary>Waits for the game's window and gives it the keyboard (there is no window manager to do it).</summary>
    public void WaitForWindow()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            Assert.False(_process.HasExited, "the game exited before its window showed\n" + this);
            string found = Xdotool("search", "--name", "鼹鼠庄园").Trim();
            if (found.Length > 0)
            {
                _window = found.Split('\n')[0].Trim();
                Xdotool("windowfocus", "--sync", _window);
                return;
            }
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"no window named 鼹鼠庄园 within {Patience.TotalSeconds:F0} s\n" + this);
    }

    /// <summary>The window, then the player's view of the manor: the HUD shown and the view the player's.</summary>
    public RobotSight WaitUntilPlaying()
    {
        WaitForWindow();
        return Until("the player's view of the manor", s => s.Scene == GameScenes.Game && s.Player is not null && !s.Intro && s.Shows("背包容量"));
    }

    public void WaitForLog(string line)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(line, StringComparison.Ordinal))
        {
            if (clock.Elapsed > Patience || _process.HasExited)
                throw new Xunit.Sdk.XunitException($"no \"{line}\" in the game's output\n" + this);
            Thread.Sleep(50);
        }
    }

    /// <summary>The newest status line; waits for the first one.</summary>
    public RobotSight See()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            string? status;
            int lines;
            lock (_output)
            {
                status = _status;
                lines = _statusLines;
            }
            if (status is not null)
            {
                if (lines != _sightLine)
                {
                    _sight = RobotSight.Parse(status);
                    _sightLine = lines;
                }
                return _sight!;
            }
            if (_process.HasExited || clock.Elapsed > Patience)
                throw new RobotStuckException("the game shows no status line\n" + this);
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits until the game has written two status lines after this call (what it shows now, not before).</summary>
    public void Fresh()
    {
        int seen;
        lock (_output)
            seen = _statusLines;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience && !_process.HasExited)
        {
            lock (_output)
            {
                if (_statusLines >= seen + 2)
                    return;
            }
            Thread.Sleep(10);
        }
    }

    /// <summary>Waits until a status line shows what seen looks for; fails naming what after <see cref="Patience"/>.</summary>
    public RobotSight Until(string what, Func<RobotSight, bool> seen)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            RobotSight sight = See();
            if (seen(sight))
                return sight;
            if (_process.HasExited || clock.Elapsed > Patience)
                throw new Xunit.Sdk.XunitException($"the game did not show {what} within {Patience.TotalSeconds:F0} s; last seen: {sight}\n{this}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Presses (an xdotool action: "keydown b", "mousedown 1"), holds until the game shows what seen looks for, releases.</summary>
    public RobotSight Hold(string press, string release, string what, Func<RobotSight, bool> seen)
    {
        Fresh();
        Xdotool(press.Split(' '));
        try
        {
            return Until(what, seen);
        }
        finally
        {
            Xdotool(release.Split(' '));
            Fresh(); // the next press is seen as a new one
        }
    }

    /// <summary>Holds a key down until the game shows what seen looks for.</summary>
    public RobotSight Press(string key, string what, Func<RobotSight, bool> seen) => Hold("keydown " + key, "keyup " + key, what, seen);

    /// <summary>Holds a press for a span of the game's own clock (which a slow frame does not hurry).</summary>
    public RobotSight HoldFor(string press, string release, float gameSeconds)
    {
        float end = See().Time + gameSeconds;
        return Hold(press, release, $"{gameSeconds} s of play", s => s.Time >= end);
    }

    /// <summary>F12 held until the new screenshot is in the profile folder; returns its path.</summary>
    public string ScreenshotFile()
    {
        string[] before = Shots();
        string? shot = null;
        Fresh();
        Xdotool("keydown", "F12");
        try
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < Patience && !_process.HasExited && (shot = Shots().Except(before).FirstOrDefault()) is null)
                Thread.Sleep(50);
        }
        finally
        {
            Xdotool("keyup", "F12");
        }
        return shot ?? throw new Xunit.Sdk.XunitException("F12 wrote no screenshot\n" + this);
    }

    /// <summary>F12, then the new screenshot, read once the game has written it whole.</summary>
    public PngImage Screenshot()
    {
        string file = ScreenshotFile();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return PngImage.Load(file);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException && clock.Elapsed < Patience)
            {
                Thread.Sleep(50);
            }
        }
    }

    private string[] Shots() =>
        Directory.Exists(Profile) ? Directory.GetFiles(Profile, "screenshot-*.png") : Array.Empty<string>();

    /// <summary>Runs xdotool on the game's display (a mouse move "--window" goes to the game's window).</summary>
    public string Xdotool(params string[] args) =>
        XdotoolCommand.Run(_display, args.Select(a => a == "{window}" ? _window ?? "" : a).ToArray());

    /// <summary>Asks the game to stop as a terminal's kill does (SIGTERM to its process id) and returns its exit code.</summary>
    public int Terminate()
    {
        using (Process kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        Assert.True(_process.WaitForExit((int)Patience.TotalMilliseconds), "the game did not stop within its patience of SIGTERM\n" + this);
        _process.WaitForExit(); // the output readers finish
        return _process.ExitCode;
    }

    /// <summary>Waits for the game to end by itself; false after the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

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
        Kill();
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
