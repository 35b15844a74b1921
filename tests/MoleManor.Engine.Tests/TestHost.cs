using MoleManor.Engine.Hosting;
using MoleManor.Engine.Timing;

namespace MoleManor.Engine.Tests;

/// <summary>A headless host on a manual clock with its preferences in a temp folder.</summary>
public static class TestHost
{
    public static EngineHost Create(string? contentRoot = null)
    {
        TestLayers.Register();
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-tests", Guid.NewGuid().ToString("N"));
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
