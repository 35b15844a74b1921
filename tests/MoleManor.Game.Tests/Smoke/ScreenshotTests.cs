/*
 * Runs the real host with --screenshot pointed at places that cannot or must not be written, then
 * checks the exit code, the error text and what is left on disk. A folder is refused as a bad
 * command line with code 2, without needing a display. Failed writes and targets that are not
 * regular files end with code 1 on a private Xvfb display.
 */
namespace MoleManor.Game.Tests.Smoke;

/// <summary>--screenshot reports success only for a whole PNG on disk.</summary>
[Collection(ProcessWide.Name)]
public sealed class ScreenshotTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case its own
    /// folder, made by the constructor and removed by Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "molemanor-shots", Guid.NewGuid().ToString("N"));

    public ScreenshotTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AScreenshotIntoAFolderIsABadCommandLine()
    {
        using GameRun run = GameRun.Start(null, "--frames", "3", "--screenshot", _folder);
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
        }
        else
        {
            // A regular file takes the name of the shot's parent folder, so nothing can be created
            // beneath it.
            File.WriteAllText(Path.Combine(_folder, "notes"), "not a folder");
            shot = Path.Combine(_folder, "notes", "shot.png");
        }
        using VirtualDisplay display = VirtualDisplay.Start(640, 360);
        string[] args = ["--frames", "3", "--screenshot", shot, "--profile", "{folder}/profile"];
        // Full disk: no file may grow past 16 KB; the log and the store stay smaller, the picture does not.
        using GameRun run = fault == "full disk" ? GameRun.StartWithFileSizeLimit(display.Name, 16, args) : GameRun.Start(display.Name, args);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.False(File.Exists(shot));
        Assert.Contains("not saved", run.Error);
        string log = File.ReadAllText(Path.Combine(run.ProfileFolder, DesktopHost.LogFileName));
        Assert.DoesNotContain("Screenshot saved", log);
        Assert.DoesNotContain("stopped", log);
    }

    public static TheoryData<string> NotAFile => new() { "pipe", "link to a file", "link to nothing", "device" };

    /// <summary>A screenshot lands only in a new or regular file: anything else under that name is refused and left as it was.</summary>
    [XvfbTheory]
    [MemberData(nameof(NotAFile))]
    public void AScreenshotOntoAPipeALinkOrADeviceIsRefusedAndLeftAlone(string kind)
    {
        string shot = Path.Combine(_folder, "shot.png");
        // Both link cases point here. For "link to nothing" the file is never made, so finding it
        // after the run would mean the host wrote through the link.
        string linked = Path.Combine(_folder, "precious.txt");
        switch (kind)
        {
            case "pipe":
                Assert.Equal(0, MakeNode(shot, 0x1000 | 0x1B6, 0)); // S_IFIFO, rw-rw-rw-
                break;
            case "link to a file":
                File.WriteAllText(linked, "keep me");
                File.CreateSymbolicLink(shot, linked);
                break;
            case "link to nothing":
                File.CreateSymbolicLink(shot, linked);
                break;
            case "device":
                // A character device like /dev/null (1, 3), made in the test's own folder; only root may.
                if (MakeNode(shot, 0x2000 | 0x1B6, (1 << 8) | 3) != 0)
                    Assert.Equal(0, MakeNode(shot, 0x1000 | 0x1B6, 0)); // not root: a pipe stands in
                break;
        }
        using VirtualDisplay display = VirtualDisplay.Start(640, 360);
        using GameRun run = GameRun.Start(display.Name, "--frames", "3", "--screenshot", shot, "--profile", "{folder}/profile");

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("--screenshot", Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // LinkTarget reads the link itself, which shows that it was not swapped for a picture of
        // the same name. A pipe or device reports length 0.
        var after = new FileInfo(shot);
        if (kind.StartsWith("link", StringComparison.Ordinal))
            Assert.Equal(linked, after.LinkTarget);
        else
            Assert.True(after.Exists && after.Length == 0, "the pipe or device was replaced by a file"); // a PNG there would have bytes
        if (kind == "link to a file")
            Assert.Equal("keep me", File.ReadAllText(linked));
        if (kind == "link to nothing")
            Assert.False(File.Exists(linked));
        // The refusal must not leave a half-written neighbour beside the target either.
        Assert.False(File.Exists(shot + ".partial"));
    }

    /// <summary>
    /// The mode joins the file type, 0x1000 for a pipe or 0x2000 for a character device, with the
    /// permissions 0x1B6, which is octal 666. The device number packs major and minor: (1 &lt;&lt;
    /// 8) | 3 is 259. It means nothing for a pipe, so 0 is passed. The call returns 0 on success
    /// and -1 on failure, as when a device is asked for without the privilege.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mknod", SetLastError = true)]
    private static extern int MakeNode(string path, int mode, ulong device);
}
