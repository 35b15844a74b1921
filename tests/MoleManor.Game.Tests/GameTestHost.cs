using MoleManor.Engine.Hosting;
using MoleManor.Engine.Timing;
using MoleManor.Game.Player;
using MoleManor.Game.Settings;

namespace MoleManor.Game.Tests;

/// <summary>
/// A headless host on a manual clock (silent audio, recording renderer) with its preferences in a temp
/// folder. Content comes from the game's content folder copied next to the tests, or from a folder of
/// the test's own. Passing the same preferences path to a second host is a restart of the game over the
/// same saved progress.
/// </summary>
public static class GameTestHost
{
    /// <summary>The game's content folder as copied into the test output.</summary>
    public static string GameContent => Path.Combine(AppContext.BaseDirectory, "content");

    public static EngineHost Create(string? contentRoot = null, string? preferencesPath = null, int seed = 12345)
    {
        GameLayers.Register();
        var host = new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = preferencesPath ?? NewPreferencesPath(),
            ContentRoot = contentRoot ?? GameContent,
            Seed = seed,
        });
        GameControls.Register(host.Input);
        return host;
    }

    /// <summary>
    /// The manor in a new host, after its first two frames: the shipped settings, no ads left from an
    /// earlier test, and the first game's controls hint already seen (so it covers nothing).
    /// </summary>
    public static EngineHost CreateManor(float frameTime = 1f / 60f)
    {
        EngineHost host = Create();
        host.Preferences.SetInt(ControlsHint.SHOWN_KEY, 1);
        MoleManor.Scenes.GameScenes.Register(host);
        host.Scenes.LoadImmediately(MoleManor.Scenes.GameScenes.Game);
        host.RunFrames(2, frameTime);
        return host;
    }

    /// <summary>
    /// As a player comes to the manor: the main menu, then the game behind the loading screen, frame by
    /// frame until it is the active scene. asked runs right after the load is asked for (keys pressed on
    /// the loading screen, say). The host's scenes must be registered.
    /// </summary>
    public static void LoadManorFromMenu(EngineHost host, float frame, Action? asked = null)
    {
        host.Scenes.LoadImmediately(MoleManor.Scenes.GameScenes.MainMenu);
        host.RunFrames(2);
        MoleManor.Game.Progress.LoadingManager.Instance!.LoadScene(MoleManor.Scenes.GameScenes.Game);
        asked?.Invoke();
        for (int i = 0; i < 600 && host.Scenes.ActiveScene?.Name != MoleManor.Scenes.GameScenes.Game; i++)
            host.RunFrames(1, frame);
    }

    /// <summary>A preferences file path in a new, empty temp folder.</summary>
    public static string NewPreferencesPath() => Path.Combine(NewFolder(), "preferences.json");

    /// <summary>A content folder of its own for a test (empty: every asset is missing).</summary>
    public static string EmptyContent()
    {
        string folder = Path.Combine(NewFolder(), "content");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
