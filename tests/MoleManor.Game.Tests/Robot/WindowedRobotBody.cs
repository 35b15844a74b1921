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
    private readonly WindowedGame _game;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>Starts the game from its first scene on the given profile folder and seed.</summary>
    public WindowedRobotBody(string display, string profile, int seed) =>
        _game = new WindowedGame(display, "molemanor-robot", profile, null,
            ["--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--windowed", "1280x720"]);

    public string Profile => _game.Profile;
    public bool HasExited => _game.HasExited;
    public int ExitCode => _game.ExitCode;

    /// <summary>From now on, notes whether the screen ever shows a text containing this (a tip that fades, say).</summary>
    public void Watch(string text) => _game.Watch(text);

    /// <summary>Whether the screen showed the watched text since <see cref="Watch"/>.</summary>
    public bool Showed(string text) => _game.Showed(text);

    /// <summary>Everything the game wrote but its status lines.</summary>
    public string Output => _game.Output;

    public bool Logged(string text) => _game.Output.Contains(text, StringComparison.Ordinal);

    /// <summary>The newest status line; waits for the first one.</summary>
    public RobotSight See() => _game.See();

    public void FindWindow() => _game.WaitForWindow();

    public void Hold(Key key, bool down) => _game.Xdotool(down ? "keydown" : "keyup", KeyName(key));

    public void Hold(MouseButton button, bool down) =>
        _game.Xdotool(down ? "mousedown" : "mouseup", button switch { MouseButton.Right => "3", MouseButton.Middle => "2", _ => "1" });

    public void Look(float dx, float dy)
    {
        // Large turns in a few steps, as a hand moves: one huge jump can be taken for a warp and dropped.
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) / 200f));
        for (int i = 0; i < steps; i++)
            _game.Xdotool("mousemove_relative", "--", ((int)MathF.Round(dx / steps)).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)MathF.Round(dy / steps)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // The button stays down until the game has drawn two frames with it, so a slow frame cannot miss it.
    public void Click(float x, float y)
    {
        _game.Xdotool("mousemove", "--window", "{window}", ((int)x).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)y).ToString(System.Globalization.CultureInfo.InvariantCulture));
        _game.Fresh();
        _game.Xdotool("mousedown", "1");
        _game.Fresh();
        _game.Xdotool("mouseup", "1");
        _game.Fresh();
    }

    /// <summary>Waits the given time, and at least until the game has shown what happened meanwhile.</summary>
    public void Wait(float seconds)
    {
        Thread.Sleep(Math.Max(20, (int)(seconds * 1000f)));
        _game.Fresh();
    }

    public void ReleaseAll()
    {
        foreach (Key key in new[] { Key.W, Key.A, Key.S, Key.D, Key.Space, Key.E, Key.F })
            Hold(key, false);
        Hold(MouseButton.Left, false);
        Hold(MouseButton.Right, false);
    }

    /// <summary>F12, then a copy of the screenshot the game wrote, kept under the given name (none when the game is gone or wrote none).</summary>
    public string? Screenshot(string name)
    {
        if (_game.HasExited)
            return null;
        try
        {
            string shot = _game.ScreenshotFile();
            Thread.Sleep(300); // written whole by then
            string kept = Path.Combine(Path.GetTempPath(), "molemanor-robot-shots", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.Copy(shot, kept, overwrite: true);
            return kept;
        }
        catch (Xunit.Sdk.XunitException)
        {
            return null;
        }
    }

    /// <summary>Waits for the game to end by itself (the main menu's 退出游戏); false after the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout) => _game.WaitForExit(timeout);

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

    public void Dispose() => _game.Dispose();
}
