using System.Diagnostics;
using MoleManor.Engine.Input;
using MoleManor.Game.Tests.Smoke;
using MoleManor.Tests.Robot;

namespace MoleManor.Game.Tests.Robot;

/// <summary>
/// The robot's body on the real desktop host in a window of a private virtual X server: it reads the
/// status lines the game logs (--status-lines) and presses keys and moves and clicks the mouse through
/// xdotool, as a player's hands would. The game is stopped by its process id.
/// </summary>
internal sealed class WindowedRobotBody : IRobotBody, IDisposable
{
    private readonly string _display;
    private readonly Process _process;
    private readonly List<string> _output = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private string? _latest;
    private int _lines;
    private RobotSight? _sight;
    private int _sightLine = -1;
    private string? _window;

    /// <summary>Starts the game from its first scene on the given profile folder and seed.</summary>
    public WindowedRobotBody(string display, string profile, int seed)
    {
        _display = display;
        Profile = profile;
        ProcessStartInfo info = GameRun.HostStartInfo("molemanor-robot", display,
            new[] { "--profile", profile, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--windowed", "1280x720", "--status-lines" }, out string folder);
        Folder = folder;
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Folder { get; }
    public string Profile { get; }
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (_output)
        {
            if (line.StartsWith(MoleManor.StatusLine.Prefix, StringComparison.Ordinal))
            {
                _latest = line[MoleManor.StatusLine.Prefix.Length..];
                _lines++;
                foreach (string text in _watched.Keys)
                {
                    if (!_watched[text] && line.Contains(text, StringComparison.Ordinal))
                        _watched[text] = true;
                }
            }
            else
            {
                _output.Add(line);
            }
        }
    }

    private readonly Dictionary<string, bool> _watched = new();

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

    /// <summary>Everything the game wrote but its status lines.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return string.Join('\n', _output);
        }
    }

    public bool Logged(string text)
    {
        lock (_output)
            return _output.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>The newest status line; waits (up to a minute) for the first one.</summary>
    public RobotSight See()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            string? latest;
            int lines;
            lock (_output)
            {
                latest = _latest;
                lines = _lines;
            }
            if (latest is not null)
            {
                if (lines != _sightLine)
                {
                    _sight = RobotSight.Parse(latest);
                    _sightLine = lines;
                }
                return _sight!;
            }
            if (_process.HasExited || clock.Elapsed > TimeSpan.FromMinutes(1))
                throw new RobotStuckException("the game shows no status line\n" + Output);
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits until the game has written a status line after this call (what it shows now, not before).</summary>
    public void Fresh()
    {
        int seen;
        lock (_output)
            seen = _lines;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30) && !_process.HasExited)
        {
            lock (_output)
            {
                if (_lines >= seen + 2)
                    return;
            }
            Thread.Sleep(10);
        }
    }

    public void FindWindow()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (_process.HasExited)
                throw new RobotStuckException("the game exited before its window showed\n" + Output);
            string found = Xdotool("search", "--name", "鼹鼠庄园").Trim();
            if (found.Length > 0)
            {
                _window = found.Split('\n')[0].Trim();
                Xdotool("windowfocus", "--sync", _window);
                return;
            }
            Thread.Sleep(100);
        }
        throw new RobotStuckException("no window named 鼹鼠庄园 within 60 s");
    }

    public void Hold(Key key, bool down) => Xdotool(down ? "keydown" : "keyup", KeyName(key));

    public void Hold(MouseButton button, bool down) =>
        Xdotool(down ? "mousedown" : "mouseup", button switch { MouseButton.Right => "3", MouseButton.Middle => "2", _ => "1" });

    public void Look(float dx, float dy)
    {
        // Large turns in a few steps, as a hand moves: one huge jump can be taken for a warp and dropped.
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) / 200f));
        for (int i = 0; i < steps; i++)
            Xdotool("mousemove_relative", "--", ((int)MathF.Round(dx / steps)).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)MathF.Round(dy / steps)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Click(float x, float y)
    {
        Xdotool("mousemove", "--window", _window ?? "", ((int)x).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)y).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(WindowedGame.TapMilliseconds);
        Xdotool("mousedown", "1");
        Thread.Sleep(WindowedGame.TapMilliseconds);
        Xdotool("mouseup", "1");
        Thread.Sleep(WindowedGame.TapMilliseconds);
        Fresh();
    }

    /// <summary>Waits the given time, and at least until the game has shown what happened meanwhile.</summary>
    public void Wait(float seconds)
    {
        Thread.Sleep(Math.Max(20, (int)(seconds * 1000f)));
        Fresh();
    }

    public void ReleaseAll()
    {
        foreach (Key key in new[] { Key.W, Key.A, Key.S, Key.D, Key.Space, Key.E, Key.F })
            Hold(key, false);
        Hold(MouseButton.Left, false);
        Hold(MouseButton.Right, false);
    }

    /// <summary>F12, then the screenshot the game wrote into its profile folder (none after 10 s).</summary>
    public string? Screenshot(string name)
    {
        if (_process.HasExited)
            return null;
        string[] before = Shots();
        Hold(Key.F12, true);
        Thread.Sleep(WindowedGame.TapMilliseconds);
        Hold(Key.F12, false);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            string? shot = Shots().Except(before).FirstOrDefault();
            if (shot is not null)
            {
                Thread.Sleep(300); // written whole by then
                string kept = Path.Combine(Path.GetTempPath(), "molemanor-robot-shots", name + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
                File.Copy(shot, kept, overwrite: true);
                return kept;
            }
            Thread.Sleep(100);
        }
        return null;
    }

    private string[] Shots() => Directory.Exists(Profile) ? Directory.GetFiles(Profile, "screenshot-*.png") : Array.Empty<string>();

    /// <summary>Waits for the game to end by itself (the main menu's 退出游戏); false after the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public TimeSpan Elapsed => _clock.Elapsed;

    private static string KeyName(Key key) => key switch
    {
        Key.Space => "space",
        Key.Escape => "Escape",
        Key.Enter => "Return",
        Key.F12 => "F12",
        Key.F11 => "F11",
        >= Key.A and <= Key.Z => ((char)('a' + (key - Key.A))).ToString(),
        _ => key.ToString(),
    };

    private string Xdotool(params string[] args) => Smoke.XdotoolCommand.Run(_display, args);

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
}
