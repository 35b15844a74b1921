namespace MoleManor.Game.Tests.Smoke;

public sealed class HostCommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        HostCommandLine? c = HostCommandLine.Parse(new[]
        {
            "--profile", "/tmp/p", "--seed", "-12", "--windowed", "800x600", "--frames=30", "--screenshot", "shot.png",
            "--scene", "Demo", "--touch", "--reset-progress", "--report-frame-times", "--dig-demo",
        }, out string? error);
        Assert.Null(error);
        Assert.NotNull(c);
        Assert.Equal(("/tmp/p", -12, 800, 600, 30, "shot.png", "Demo"), (c.ProfileFolder, c.Seed, c.Width, c.Height, c.Frames, c.ScreenshotPath, c.Scene));
        Assert.True(c.Touch && c.ResetProgress && c.ReportFrameTimes && c.DigDemo && !c.ShowHelp);
    }

    [Fact]
    public void NoOptionsMeanAPlainWindowedRun()
    {
        HostCommandLine? c = HostCommandLine.Parse(Array.Empty<string>(), out _);
        Assert.NotNull(c);
        Assert.Equal((1280, 720, null, null, null, false), (c.Width, c.Height, c.Frames, c.Scene, c.ProfileFolder, c.Touch));
    }

    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--windowed 1280", "--windowed")]
    [InlineData("--windowed 20x20", "--windowed")]
    [InlineData("--profile", "--profile")]
    [InlineData("--scene --touch", "--scene")]
    [InlineData("--screenshot a.png", "--frames")]
    [InlineData("--touch=yes", "--touch")]
    [InlineData("--dig-demo=1", "--dig-demo")]
    [InlineData("--fullscreen", "--fullscreen")]
    [InlineData("Demo", "Demo")]
    public void BadOptionsAreNamedInTheError(string args, string named)
    {
        HostCommandLine? c = HostCommandLine.Parse(args.Split(' '), out string? error);
        Assert.Null(c);
        Assert.NotNull(error);
        Assert.Contains(named, error);
        Assert.DoesNotContain('\n', error);
    }
}

/// <summary>The host's exit codes and messages, run as a real process without any display.</summary>
public sealed class HostStartupTests
{
    [Theory]
    [InlineData(2, null, "--bogus")]
    [InlineData(2, null, "--frames 0")]
    [InlineData(2, null, "--scene Nowhere")]
    [InlineData(1, null, "--scene Demo --frames 5")]
    [InlineData(1, ":1987", "--scene Demo --frames 5")] // a display nobody serves: raylib itself would crash there
    public void StartupFailuresPrintOneLineAndExitWithTheirCode(int code, string? display, string args)
    {
        if (display is not null && File.Exists("/tmp/.X11-unix/X" + display[1..]))
            return; // someone really serves that display here
        using GameRun run = GameRun.Start(display, args.Split(' '));
        Assert.True(run.ExitCode == code, run.ToString());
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
