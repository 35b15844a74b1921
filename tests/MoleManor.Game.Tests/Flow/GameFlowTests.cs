using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Tests.Flow;

public sealed class GameFlowTests : IDisposable
{
    private readonly EngineHost _host;

    public GameFlowTests()
    {
        AdService.Reset();
        _host = GameTestHost.Create();
        GameScenes.Register(_host);
    }

    public void Dispose() => _host.Dispose();

    private ScriptedInputDevice Keys => (ScriptedInputDevice)_host.Devices.Input;

    private void Tap(Key key)
    {
        Keys.Press(key);
        _host.RunFrames(1);
        Keys.Release(key);
        _host.RunFrames(1);
    }

    [Fact]
    public void TheLoadingScreenStaysUpForTheMinimumTimeAndASecondStartIsIgnored()
    {
        _host.Scenes.LoadImmediately(GameScenes.MainMenu);
        _host.RunFrames(2);
        LoadingManager loading = LoadingManager.Instance!;
        var screen = loading.loadingScreen!;
        Assert.False(screen.ActiveSelf);

        loading.LoadScene(GameScenes.Game);
        loading.LoadScene(GameScenes.MainMenu); // ignored: one load at a time
        Assert.True(loading.isLoading);
        Assert.True(screen.ActiveInHierarchy);

        float start = _host.Time.Elapsed;
        int switchedAtFrame = -1;
        float hiddenAt = -1;
        for (int i = 0; i < 400 && hiddenAt < 0; i++)
        {
            _host.StepFrame(0.02f);
            if (switchedAtFrame < 0 && _host.Scenes.ActiveScene!.Name == GameScenes.Game)
                switchedAtFrame = i;
            if (!screen.ActiveSelf)
                hiddenAt = _host.Time.Elapsed - start;
        }
        Assert.True(switchedAtFrame > 0);
        Assert.InRange(hiddenAt, loading.minimumLoadingTime + 0.1f - 1e-3f, loading.minimumLoadingTime + 0.2f);
        Assert.Equal(GameScenes.Game, _host.Scenes.ActiveScene!.Name);
        Assert.False(loading.isLoading);
        Assert.Same(loading, LoadingManager.Instance); // the game scene's duplicate destroyed itself
        Assert.Equal("加载中... 100%", loading.progressText!.Text);
    }

    [Fact]
    public void EscapeTwicePausesAndResumesWithOneNativeAdPerPause()
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        GameManager game = GameManager.Instance!;

        Tap(Key.Escape);
        Assert.True(game.IsPaused);
        Assert.Equal(0.01f, _host.Time.Scale);
        Assert.True(game.pauseMenuPanel!.ActiveSelf);
        Tap(Key.Escape);
        Assert.False(game.IsPaused);
        Assert.Equal(1f, _host.Time.Scale);
        Assert.False(game.pauseMenuPanel.ActiveSelf);
        Tap(Key.Escape);

        Assert.Equal(new[] { NativeAdPlacement.Pause, NativeAdPlacement.Pause }, AdService.Instance.NativeRequests);
    }

    [Fact]
    public void WithoutAPausePanelEscapeOnlyAsksForTheAd()
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        GameManager.Instance!.pauseMenuPanel = null;
        Tap(Key.Escape);
        Tap(Key.Escape);
        Assert.False(GameManager.Instance.IsPaused);
        Assert.Equal(1f, _host.Time.Scale);
        Assert.Equal(2, AdService.Instance.NativeRequests.Count);
    }

    [Fact]
    public void ReturningToTheMainMenuWhilePausedRestoresTimeScaleFirst()
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        GameManager.Instance!.PauseGame(true);
        Assert.Equal(0.01f, _host.Time.Scale);
        GameManager.Instance.ReturnToMainMenu();
        Assert.Equal(1f, _host.Time.Scale);
        _host.Advance(2f);
        Assert.Equal(GameScenes.MainMenu, _host.Scenes.ActiveScene!.Name);
        Assert.False(_host.Input.CursorLocked);
    }

    [Fact]
    public void APauseFreezesTheInputValues()
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        InputManager input = InputManager.Instance!;
        Keys.Press(Key.W);
        Keys.Press(Key.Space);
        _host.RunFrames(1);
        Assert.Equal(new Vec2(0, 5), input.moveInput);
        Assert.True(input.isJumping);

        GameManager.Instance!.PauseGame(true);
        Keys.Release(Key.W);
        Keys.Release(Key.Space);
        Keys.Press(Key.B);
        _host.RunFrames(3);
        Assert.Equal(new Vec2(0, 5), input.moveInput);
        Assert.True(input.isJumping);
        Assert.False(input.inventoryPanel!.ActiveSelf);

        GameManager.Instance.ResumeGame();
        Keys.Release(Key.B);
        _host.RunFrames(1);
        Assert.Equal(Vec2.Zero, input.moveInput);
        Assert.False(input.isJumping);
    }

    [Fact]
    public void BTogglesTheBackpackPanelAndFreesTheCursorWhileItIsOpen()
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        InputManager input = InputManager.Instance!;
        Assert.True(_host.Input.CursorLocked);
        Tap(Key.B);
        Assert.True(input.inventoryPanel!.ActiveSelf);
        Assert.False(_host.Input.CursorLocked);
        Tap(Key.B);
        Assert.False(input.inventoryPanel.ActiveSelf);
        input.inventoryPanel = null;
        Tap(Key.B); // nothing to toggle, nothing happens
    }

    [Fact]
    public void TouchButtonsDigForAFewHundredthsAndStrikeForOneFrame()
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        InputManager input = InputManager.Instance!;
        input.currentPlatform = InputManager.Platform.Mobile; // the buttons are the only source
        input.StartDigging();
        Assert.True(input.isDigging);
        _host.StepFrame(0.03f);
        Assert.True(input.isDigging);
        _host.StepFrame(0.03f);
        Assert.False(input.isDigging);

        input.StartRoutine(input.StartAttack());
        Assert.True(input.isAttacking); // until the end of this frame
        _host.RunFrames(1);
        Assert.False(input.isAttacking);
    }
}
