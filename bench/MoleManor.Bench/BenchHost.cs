using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;
using MoleManor.Game;

namespace MoleManor.Bench;

/// <summary>
/// A headless host for benchmarks: manual clock, a renderer that records nothing, preferences in a
/// fresh temp folder. Content is an empty folder unless the game's content is asked for.
/// </summary>
public static class BenchHost
{
    public static EngineHost Create(bool gameContent = false, IInputDevice? input = null, int? seed = null)
    {
        GameLayers.Register();
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-bench", Guid.NewGuid().ToString("N"));
        return new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = Path.Combine(folder, "preferences.json"),
            ContentRoot = gameContent ? Path.Combine(AppContext.BaseDirectory, "content") : folder,
            Seed = seed,
            Devices = new HostDevices
            {
                Renderer = new RecordingRenderDevice { Recording = false },
                Input = input ?? new ScriptedInputDevice(),
            },
        });
    }
}
