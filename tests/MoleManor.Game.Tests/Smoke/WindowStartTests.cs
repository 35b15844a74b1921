namespace MoleManor.Game.Tests.Smoke;

/// <summary>Opening the window on servers that make it hard, and what a healthy start prints.</summary>
[Collection(ProcessWide.Name)]
public sealed class WindowStartTests
{
    /// <summary>
    /// A server that ends once its last client leaves: a display check that connects and hangs up before
    /// the window has its own connection leaves nothing to open the window on (an ordinary Xvfb resets
    /// instead, and refuses clients for that moment).
    /// </summary>
    [XvfbFact]
    public void WindowOpensOnAServerThatEndsWithItsLastClient()
    {
        using VirtualDisplay display = VirtualDisplay.Start(640, 360, "-terminate");
        using GameRun run = GameRun.Start(display.Name, "--frames", "3", "--profile", "{folder}/profile");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Scene loaded: StartScene", run.Output);
    }

    /// <summary>
    /// The display check gets through but the window's own connection is refused: raylib reports the
    /// failure and would go on into OpenGL calls through null pointers (a segfault, exit 139).
    /// </summary>
    [XvfbFact]
    public void AServerThatRefusesTheWindowsOwnConnectionGetsOneLineAndExitCode1()
    {
        using VirtualDisplay server = VirtualDisplay.Start(640, 360);
        using var display = new FirstClientOnlyDisplay(server);
        using GameRun run = GameRun.Start(display.Name, "--frames", "3", "--profile", "{folder}/profile");
        Assert.True(run.ExitCode == 1, run.ToString());
        string line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("window", line);
        Assert.Contains("could not be opened", File.ReadAllText(Path.Combine(run.ProfileFolder, DesktopHost.LogFileName)));
    }

    [XvfbFact]
    public void AServerWithoutOpenGlGetsOneLineAndExitCode1()
    {
        using VirtualDisplay display = VirtualDisplay.Start(640, 360, "-noreset", "-extension", "GLX");
        using GameRun run = GameRun.Start(display.Name, "--frames", "3", "--profile", "{folder}/profile");
        Assert.True(run.ExitCode == 1, run.ToString());
        string line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("OpenGL", line);
    }

    [XvfbFact]
    public void HealthyStartWithoutASoundDeviceSaysSoOnceAndNothingFromTheSoundLibrary()
    {
        using VirtualDisplay display = VirtualDisplay.Start(640, 360);
        using GameRun run = GameRun.StartWithoutSound(display.Name, "--frames", "3", "--profile", "{folder}/profile");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("ALSA", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("[Warning]", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", run.Error, StringComparison.Ordinal);
        Assert.Single(run.Output.Split('\n'), l => l.Trim() == "no sound device: playing silently");
    }
}
