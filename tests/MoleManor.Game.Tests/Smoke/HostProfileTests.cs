namespace MoleManor.Game.Tests.Smoke;

/// <summary>The profile folder the host writes to, and resetting the saved progress.</summary>
[Collection(ProcessWide.Name)]
public sealed class HostProfileTests
{
    [XvfbFact]
    public void ResetProgressKeepsABackupAndStartsFromAnEmptyStore()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        // Made outside the run's own folder because the store must exist before GameRun.Start
        // creates that folder; the finally block therefore deletes it.
        string profile = Path.Combine(Path.GetTempPath(), "molemanor-smoke", "profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        string store = Path.Combine(profile, DesktopHost.PreferencesFileName);
        const string saved = """{ "version": 1, "values": { "PlayerCoins": { "int": 4321 } } }""";
        File.WriteAllText(store, saved);
        try
        {
            using GameRun run = GameRun.Start(display.Name, "--frames", "3", "--reset-progress", "--profile", profile);
            Assert.True(run.ExitCode == 0, run.ToString());

            string[] backups = Directory.GetFiles(profile, DesktopHost.PreferencesFileName + ".before-reset-*");
            Assert.Single(backups);
            Assert.Equal(saved, File.ReadAllText(backups[0]));
            // Passes both when the host leaves no store and when it writes a new one without the
            // coins.
            Assert.DoesNotContain("PlayerCoins", File.Exists(store) ? File.ReadAllText(store) : "");
            string log = File.ReadAllText(Path.Combine(profile, DesktopHost.LogFileName));
            Assert.Contains("Progress reset", log);
            Assert.Contains("Scene loaded: StartScene", log);
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    /// <summary>
    /// Two copies on one profile (a double click, then a start from a terminal): the second says so in one
    /// line and in its window, and stops without touching the store; once the first is killed, its lock
    /// left behind blocks nothing.
    /// </summary>
    [XvfbFact]
    public void ASecondCopyOnTheSameProfileStopsAndTheLockOfAKilledCopyBlocksNothing()
    {
        using VirtualDisplay display = VirtualDisplay.Start(640, 360);
        using var first = new WindowedGame(display.Name, s => s.SetInt("PlayerCoins", 4321));
        first.WaitForLog("Scene loaded: " + MoleManor.Scenes.GameScenes.Game);
        string store = Path.Combine(first.Profile, DesktopHost.PreferencesFileName);

        // Told to reset the progress, a copy that touched the store would move it aside.
        using (GameRun second = GameRun.Start(display.Name, "--frames", "20", "--reset-progress", "--profile", first.Profile, "--screenshot", "{folder}/second.png"))
        {
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains("already running", Assert.Single(second.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Equal("", second.Output.Trim());
            Assert.True(new FileInfo(Path.Combine(second.Folder, "second.png")).Length > 0, "the dialog's window was shown");
        }
        Assert.Empty(Directory.GetFiles(first.Profile, DesktopHost.PreferencesFileName + ".before-reset-*"));
        Assert.Equal(4321, new MoleManor.Engine.Storage.PreferenceStore(store).GetInt("PlayerCoins"));
        string log = File.ReadAllText(Path.Combine(first.Profile, DesktopHost.LogFileName));
        Assert.Single(log.Split('\n'), l => l.Contains(" starting in scene ", StringComparison.Ordinal));

        first.Kill();
        Assert.True(File.Exists(MoleManor.Engine.Storage.ProfileLock.PathFor(store)));
        using GameRun third = GameRun.Start(display.Name, "--frames", "3", "--profile", first.Profile);
        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.Contains("Scene loaded: StartScene", third.Output);
    }
}
