/*
 * Presses function keys in a real game window on a private Xvfb display and checks what follows in
 * the game's status lines, its screenshots and its saved settings.
 */
using MoleManor.Scenes;
using MoleManor.Tests.Robot;

namespace MoleManor.Game.Tests.Smoke;

[Collection(ProcessWide.Name)]
public sealed class WindowShortcutTests
{
    // F11 is held until the game's window fills the screen, however slow its frames are.
    [XdotoolFact]
    public void F11FillsTheScreenAndTheSettingFollows()
    {
        using VirtualDisplay display = VirtualDisplay.Start(1280, 720);
        // The window starts smaller than the 1280x720 display, so the size in the status lines has
        // to change when F11 works.
        using var game = new WindowedGame(display.Name, null, "--windowed", "800x600");
        RobotSight before = game.WaitUntilPlaying();
        Assert.Equal((800, 600), (before.Width, before.Height));

        game.Press("F11", "the window filling the screen", s => (s.Width, s.Height) == (1280, 720));
        PngImage shot = game.Screenshot();
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // Waits for the process to end, so the store below is read only after the host has
        // finished with it.
        Assert.Equal(0, game.Terminate());

        // 设置 shows what F11 did, and the next start opens the same way.
        var store = new MoleManor.Engine.Storage.PreferenceStore(Path.Combine(game.Profile, DesktopHost.PreferencesFileName));
        Assert.Equal("Borderless", store.GetString("Settings_WindowMode"));
    }

    [XdotoolFact]
    public void F12KeepsAPictureAndSaysSoInTheMainMenu()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        using var game = new WindowedGame(display.Name, null, "--scene", GameScenes.MainMenu);
        game.WaitForWindow();
        game.Until("the main menu", s => s.Scene == GameScenes.MainMenu && s.Shows("开始游戏"));

        // Holds F12 until a new file appears, then retries loading until the PNG is whole.
        PngImage shot = game.Screenshot();

        Assert.True(shot.Width > 0, game.ToString());
        game.Until("the toast saying so", s => s.Shows("截图已保存"));
    }
}
