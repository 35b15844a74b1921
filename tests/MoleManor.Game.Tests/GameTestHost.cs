using MoleManor.Engine.Hosting;
using MoleManor.Engine.Timing;

namespace MoleManor.Game.Tests;

/// <summary>
/// A headless host on a manual clock over the game's real content (the repository's content/ folder,
/// copied next to the test assembly) with its preferences in a fresh temp folder. Passing the same
/// preferences path to a second host is a restart of the game over the same saved progress.
/// </summary>
public static class GameTestHost
{
    /// <summary>The game's content as copied into the test output.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A preferences file path in a new, empty temp folder.</summary>
    public static string NewPreferencesPath()
    {
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, "preferences.json");
    }

    public static EngineHost Create(string? preferencesPath = null, string? contentRoot = null) =>
        new(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = preferencesPath ?? NewPreferencesPath(),
            ContentRoot = contentRoot ?? ContentRoot,
            Seed = 12345,
        });
}
