/*
 * Runs the host with --reset-progress on a profile that already holds saved coins, then reads the
 * folder to check that the old store survives as a backup, the live one no longer has the coins
 * and the log shows a normal start.
 */
namespace MoleManor.Game.Tests.Smoke;

/// <summary>The profile folder the host writes to, and resetting the saved progress.</summary>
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
}
