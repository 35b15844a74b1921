using MoleManor.Engine.Hosting;
using MoleManor.Engine.Timing;

namespace MoleManor.Game.Tests;

/// <summary>
/// A headless host on a manual clock (silent audio, recording renderer) with its preferences in a temp
/// folder. Content comes from the game's content folder copied next to the tests, or from a folder of
/// the test's own.
/// </summary>
public static class GameTestHost
{
    /// <summary>The game's content folder as copied into the test output.</summary>
    public static string GameContent => Path.Combine(AppContext.BaseDirectory, "content");

    public static EngineHost Create(string? contentRoot = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = Path.Combine(folder, "preferences.json"),
            ContentRoot = contentRoot ?? GameContent,
            Seed = 12345,
        });
    }

    /// <summary>A content folder of its own for a test (empty: every asset is missing).</summary>
    public static string EmptyContent()
    {
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-game-tests", Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
