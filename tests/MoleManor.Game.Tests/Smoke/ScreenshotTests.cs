/*
 * Gives the host screenshot paths that cannot work and checks the exit code, the error text and
 * that no file is left. A path that is a folder is refused as a bad argument (exit 2); a write
 * that fails later ends the run with 1.
 */
namespace MoleManor.Game.Tests.Smoke;

/// <summary>--screenshot reports success only for a whole PNG on disk.</summary>
public sealed class ScreenshotTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "molemanor-shots", Guid.NewGuid().ToString("N"));

    public ScreenshotTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AScreenshotIntoAFolderIsABadCommandLine()
    {
        using GameRun run = GameRun.Start(null, "--frames", "3", "--screenshot", _folder);
        // No display is needed: the exit code is 2, not 1, so the arguments are judged first.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("folder", Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [XvfbTheory]
    [InlineData("full disk")]
    [InlineData("a file where its folder should be")]
    public void AScreenshotThatCannotBeWrittenFailsTheRunAndLeavesNoFile(string fault)
    {
        string shot;
        if (fault == "full disk")
        {
            shot = Path.Combine(_folder, "shot.png");
            // Works only while the host writes to the ".partial" name before the final one.
            File.CreateSymbolicLink(shot + ".partial", "/dev/full"); // every byte written there is refused
        }
        else
        {
            // A plain file takes the place of the parent folder, so that folder can be neither
            // opened nor created.
            File.WriteAllText(Path.Combine(_folder, "notes"), "not a folder");
            shot = Path.Combine(_folder, "notes", "shot.png");
        }
        using VirtualDisplay display = VirtualDisplay.Start(640, 360);
        using GameRun run = GameRun.Start(display.Name, "--frames", "3", "--screenshot", shot, "--profile", "{folder}/profile");

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.False(File.Exists(shot));
        Assert.Contains("not saved", run.Error);
        string log = File.ReadAllText(Path.Combine(run.ProfileFolder, DesktopHost.LogFileName));
        Assert.DoesNotContain("Screenshot saved", log);
        Assert.DoesNotContain("stopped", log);
    }
}
