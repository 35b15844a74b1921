using System.Diagnostics;

namespace MoleManor.Game.Tests.Smoke;

public sealed class WindowShortcutTests
{
    [XdotoolFact]
    public void F11FillsTheScreenAndTheSettingFollows()
    {
        using VirtualDisplay display = VirtualDisplay.Start(1280, 720);
        string profile = Path.Combine(Path.GetTempPath(), "molemanor-smoke", "profile-" + Guid.NewGuid().ToString("N"));
        GameRun? run = null;
        string? savedMode = null;
        var game = new Thread(() => run = GameRun.Start(display.Name,
            "--windowed", "800x600", "--frames", "300", "--screenshot", "{folder}/f11.png", "--profile", profile));
        game.Start();
        try
        {
            string window = WaitForWindow(display.Name, "鼹鼠庄园", TimeSpan.FromSeconds(20));
            // The frame loop starts right after the scene is loaded; keys sent before may be lost.
            WaitForLogLine(Path.Combine(profile, DesktopHost.LogFileName), "Scene loaded: StartScene", TimeSpan.FromSeconds(20));
            Thread.Sleep(300);
            // Real key events (XTEST) go to the focused window; there is no window manager to focus it.
            Xdotool(display.Name, "windowfocus", "--sync", window);
            Xdotool(display.Name, "keydown", "F11");
            Thread.Sleep(150); // longer than a frame, so the press is seen
            Xdotool(display.Name, "keyup", "F11");
        }
        finally
        {
            game.Join();
            string store = Path.Combine(profile, DesktopHost.PreferencesFileName);
            if (File.Exists(store))
                savedMode = new MoleManor.Engine.Storage.PreferenceStore(store).GetString("Settings_WindowMode");
            if (Directory.Exists(profile))
                Directory.Delete(profile, recursive: true);
        }
        using (run)
        {
            Assert.NotNull(run);
            Assert.True(run.ExitCode == 0, run.ToString());
            PngImage shot = PngImage.Load(Path.Combine(run.Folder, "f11.png"));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            // 设置 shows what F11 did, and the next start opens the same way.
            Assert.Equal("Borderless", savedMode);
        }
    }

    private static string WaitForWindow(string display, string title, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            string found = Xdotool(display, "search", "--name", title).Trim();
            if (found.Length > 0)
                return found.Split('\n')[0];
            Thread.Sleep(100);
        }
        throw new TimeoutException("the game window did not appear");
    }

    private static void WaitForLogLine(string log, string line, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            try
            {
                using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                if (reader.ReadToEnd().Contains(line, StringComparison.Ordinal))
                    return;
            }
            catch (IOException)
            {
                // not written yet
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"'{line}' did not appear in {log}");
    }

    private static string Xdotool(string display, params string[] args) => XdotoolCommand.Run(display, args);
}
