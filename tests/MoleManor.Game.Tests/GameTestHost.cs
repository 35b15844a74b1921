using MoleManor.Engine.Hosting;
using MoleManor.Engine.Timing;

namespace MoleManor.Game.Tests;

/// <summary>A headless host on a manual clock, seeded, with its preferences and content in a temp folder.</summary>
public static class GameTestHost
{
    public static EngineHost Create(string? contentRoot = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = Path.Combine(folder, "preferences.json"),
            ContentRoot = contentRoot ?? Path.Combine(folder, "content"),
            Seed = 12345,
        });
    }
}
