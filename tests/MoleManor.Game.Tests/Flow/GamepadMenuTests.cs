using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;
using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ads;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Flow;

/// <summary>The menus, the pause panel and the settings played with the pad alone: d-pad to move, A to press, B to go back.</summary>
public sealed class GamepadMenuTests : IDisposable
{
    private readonly EngineHost _host;

    public GamepadMenuTests()
    {
        _host = GameTestHost.Create();
        GameScenes.Register(_host);
    }

    public void Dispose() => _host.Dispose();

    private ScriptedInputDevice Pad => (ScriptedInputDevice)_host.Devices.Input;

    private void Push(GamepadButton button)
    {
        // Press and release get a frame each, so two pushes of the same button in a row arrive as
        // two separate presses instead of one long hold.
        Pad.Press(button);
        _host.RunFrames(1);
        Pad.Release(button);
        _host.RunFrames(1);
    }

    /// <summary>
    /// Single throws when no living object, or more than one, has the name, so a renamed or
    /// duplicated object fails here.
    /// </summary>
    private T Find<T>(string objectName) where T : Component =>
        _host.Objects.Single(o => o.IsAlive && o.Name == objectName).GetComponent<T>()!;

    private static string? FocusedName(UiScreen screen) => screen.Focused?.SceneObject.Name;

    [Fact]
    public void TheMainMenuStartsTheGameFromThePad()
    {
        _host.Scenes.LoadImmediately(GameScenes.MainMenu);
        _host.RunFrames(2);
        UiScreen menu = Find<UiScreen>("MainMenuCanvas");

        Push(GamepadButton.DPadDown);
        Assert.Equal("StartButton", FocusedName(menu));
        Push(GamepadButton.South);
        Assert.True(LoadingManager.Instance!.isLoading);
    }

    [Fact]
    public void ThePadOpensTheSettingsFromThePausePanelAndOnlyTheSettingsFollowIt()
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(3);
        Push(GamepadButton.Start);
        Assert.True(GameManager.Instance!.IsPaused);
        UiScreen pause = Find<UiScreen>("PauseMenuPanel");

        Push(GamepadButton.DPadDown);
        Push(GamepadButton.DPadDown);
        Assert.Equal("SettingsButton", FocusedName(pause));
        Push(GamepadButton.South);
        SettingsPanel settings = Find<SettingsPanel>("SettingsPanel");
        Assert.True(settings.SceneObject.ActiveSelf);

        // The settings take the d-pad now; the pause panel's focus stays where it was. The tabs come
        // first: the third shows the play page, with the look speed at its top.
        UiScreen screen = settings.screen!;
        Push(GamepadButton.DPadDown);
        Assert.Equal("Tab0", FocusedName(screen));
        Push(GamepadButton.DPadRight);
        Assert.Equal("Tab1", FocusedName(screen));
        Push(GamepadButton.DPadRight);
        Assert.Equal("Tab2", FocusedName(screen));
        Push(GamepadButton.South);
        Assert.Equal(2, settings.Page);
        Push(GamepadButton.DPadDown); // past the last tab into the page
        Push(GamepadButton.DPadDown);
        Push(GamepadButton.DPadDown);
        Assert.Equal("MouseSensitivityMore", FocusedName(screen));
        Assert.Equal("SettingsButton", FocusedName(pause));
        Push(GamepadButton.South);
        Assert.Equal(1.1f, GameSettings.Current.mouseSensitivity, 4);

        // B backs out of the settings into the pause panel; the game stays paused.
        Push(GamepadButton.East);
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.True(GameManager.Instance!.IsPaused);
    }
}
