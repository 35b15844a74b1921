/*
 * Checks the host's command line at two levels. The first class calls HostCommandLine.Parse in the
 * test process and looks at the options it returns, or at the error text that comes with null. The
 * second starts the real host through GameRun and reads its exit code, error stream and help text:
 * 2 for a refused command line, 1 when no X server can be reached, 0 for help. The attribute at
 * the end decides whether the test on a fixed display number can run on this machine.
 */
namespace MoleManor.Game.Tests.Smoke;

public sealed class HostCommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // Mixes both ways of giving a value, a separate argument and --frames=30. The seed starts
        // with a dash, so -12 has to be read as a value and not taken for an option.
        HostCommandLine? c = HostCommandLine.Parse(new[]
        {
            "--profile", "/tmp/p", "--seed", "-12", "--windowed", "800x600", "--frames=30", "--screenshot", "shot.png",
            "--scene", "LoadingScene", "--touch", "--reset-progress", "--report-frame-times", "--dig-demo", "--grounds", "512",
            "--find-demo", "--frame-log", "frames.log", "--frame-time", "0.0125",
        }, out string? error);
        Assert.Null(error);
        Assert.NotNull(c);
        Assert.Equal(("/tmp/p", -12, 800, 600, 30, "shot.png", "LoadingScene"), (c.ProfileFolder, c.Seed, c.Width, c.Height, c.Frames, c.ScreenshotPath, c.Scene));
        Assert.True(c.Touch && c.ResetProgress && c.ReportFrameTimes && c.DigDemo && c.FindDemo && !c.ShowHelp);
        Assert.Equal(512, c.Grounds);
        Assert.Equal("frames.log", c.FrameLogPath);
        Assert.Equal(0.0125f, c.FrameTime);
    }

    [Fact]
    public void NoOptionsMeanAPlainWindowedRun()
    {
        HostCommandLine? c = HostCommandLine.Parse(Array.Empty<string>(), out _);
        Assert.NotNull(c);
        // An absent --frames comes back as null, not as 0, and so does the frame time below: 0 is
        // refused for both when it is given.
        Assert.Equal((1280, 720, null, null, null, false), (c.Width, c.Height, c.Frames, c.Scene, c.ProfileFolder, c.Touch));
        Assert.Equal(100, c.Grounds);
        Assert.Null(c.FrameTime);
    }

    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--windowed 1280", "--windowed")]
    [InlineData("--windowed 20x20", "--windowed")]
    [InlineData("--profile", "--profile")]
    [InlineData("--frame-log", "--frame-log")]
    [InlineData("--scene --touch", "--scene")]
    [InlineData("--screenshot a.png", "--frames")]
    [InlineData("--touch=yes", "--touch")]
    [InlineData("--dig-demo=1", "--dig-demo")]
    [InlineData("--version=2", "--version")]
    [InlineData("--find-demo=1", "--find-demo")]
    [InlineData("--fullscreen", "--fullscreen")]
    [InlineData("StartScene", "StartScene")]
    [InlineData("--grounds 8", "--grounds")]
    [InlineData("--grounds 4096", "--grounds")]
    [InlineData("--grounds wide", "--grounds")]
    [InlineData("--frame-time 0", "--frame-time")]
    [InlineData("--frame-time 0.5", "--frame-time")]
    [InlineData("--frame-time NaN", "--frame-time")]
    [InlineData("--frame-time -0.01", "--frame-time")]
    [InlineData("--frame-time", "--frame-time")]
    public void BadOptionsAreNamedInTheError(string args, string named)
    {
        // Each word becomes one argument. "--scene --touch" shows that an option is not swallowed
        // as the scene's name, and "--screenshot a.png" has to name --frames because a picture
        // needs a frame count. For --grounds, 8 and 4096 are refused while 64 and 512 pass
        // elsewhere in this class.
        HostCommandLine? c = HostCommandLine.Parse(args.Split(' '), out string? error);
        Assert.Null(c);
        Assert.NotNull(error);
        Assert.Contains(named, error);
        Assert.DoesNotContain('\n', error);
    }

    // The options are listed once, in the parser's table: --help prints each of them and the README's
    // command line section names each of them.
    [Fact]
    public void TheHelpAndTheReadmeNameEveryOptionTheParserReads()
    {
        string readme = File.ReadAllText(Path.Combine(Architecture.DependencyTests.RepositoryRoot(), "README.md"));
        int start = readme.IndexOf("\n## Command line", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has a command line section");
        // Starts one character further on, or the heading just found would match again and the
        // section would be empty. With no later heading the result is -1 and the section runs to
        // the end of the README.
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        string section = end < 0 ? readme[start..] : readme[start..end];
        foreach (string option in HostCommandLine.OptionNames)
        {
            // The added line breaks let the first and last lines of the usage text match too. The
            // space after the name keeps a longer option with the same beginning from passing for
            // this one.
            Assert.Contains("\n  " + option + " ", "\n" + HostCommandLine.Usage + "\n");
            Assert.True(section.Contains("`" + option, StringComparison.Ordinal), $"the README's command line section names {option}");
            // A new option that needs a value also needs an arm in Sample: the default arm adds
            // nothing, so the option would be parsed bare and come back as null here.
            Assert.NotNull(HostCommandLine.Parse(option is "--screenshot" or "--layout-report" ? [option, "a.png", "--frames", "1"] : [option, .. Sample(option)], out _));
        }
    }

    // A value each option accepts.
    private static string[] Sample(string option) => option switch
    {
        "--seed" or "--frames" or "--sdk-ad-code" or "--sdk-game-centre-code" or "--sdk-login-code" or "--sdk-login-failures" => ["1"],
        "--windowed" => ["800x600"],
        "--frame-time" => ["0.02"],
        "--profile" or "--frame-log" or "--layout-tour" => ["/tmp/x"],
        "--scene" => ["StartScene"],
        "--language" => ["en"],
        "--channel" => ["oppo"],
        "--server" => ["dev_server"],
        "--data-centre" => ["127.0.0.1:80"],
        "--grounds" => ["64"],
        _ => [],
    };
}

/// <summary>The host's exit codes and messages, run as a real process without any display.</summary>
public sealed class HostStartupTests
{
    /// <summary>
    /// No row has a display, so those expecting 2 show that the command line is judged first.
    /// "--frames 5" is well formed, gets past that and ends with 1.
    /// </summary>
    [Theory]
    [InlineData(2, null, "--bogus")]
    [InlineData(2, null, "--frames 0")]
    [InlineData(2, null, "--scene Nowhere")]
    [InlineData(2, null, "--scene Demo")] // the rendering showcase lives in tests/Showcase, not in the game
    [InlineData(1, null, "--frames 5")]
    public void StartupFailuresPrintOneLineAndExitWithTheirCode(int code, string? display, string args) =>
        AssertOneLineFailure(GameRun.Start(display, args.Split(' ')), code);

    // A display nobody serves: raylib itself would crash there.
    [UnservedDisplayFact(UnservedDisplay)]
    public void AnUnservedDisplayPrintsOneLineAndExitsWithOne() =>
        AssertOneLineFailure(GameRun.Start(UnservedDisplay, "--frames", "5"), 1);

    /// <summary>
    /// A constant, as an attribute argument must be, so the display checked for the skip is the one
    /// the host is started on.
    /// </summary>
    private const string UnservedDisplay = ":1987";

    /// <summary>
    /// Takes over the run and disposes it, which lets callers pass GameRun.Start directly.
    /// </summary>
    private static void AssertOneLineFailure(GameRun started, int code)
    {
        using GameRun run = started;
        Assert.True(run.ExitCode == code, run.ToString());
        // Empty entries are dropped so that the line break ending the message does not count as a
        // second line.
        string[] lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        if (code == 1)
            Assert.Contains("X server", lines[0]);
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        using GameRun run = GameRun.Start(display: null, "--help");
        Assert.Equal(0, run.ExitCode);
        foreach (string option in new[] { "--profile", "--seed", "--windowed", "--frames", "--screenshot", "--scene", "--touch", "--reset-progress" })
            Assert.Contains(option, run.Output);
    }
}

/// <summary>A test that needs nobody to serve an X display; skipped, with the reason, where someone does.</summary>
public sealed class UnservedDisplayFactAttribute : FactAttribute
{
    public UnservedDisplayFactAttribute(string display)
    {
        // An X server on display :1987 listens on the socket /tmp/.X11-unix/X1987, hence the
        // trimmed colon. Setting Skip makes xUnit report the test as skipped; while it stays null
        // the test runs.
        if (File.Exists("/tmp/.X11-unix/X" + display.TrimStart(':')))
            Skip = $"an X server really serves {display} on this machine";
    }
}
