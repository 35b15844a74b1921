/*
 * Puts dialogs, videos and native ads over the running game scene and checks that they and the
 * game share input, cursor and time without disturbing each other. The constructor loads the scene
 * and runs three frames, so that GameManager and InputManager are there for the tests. Each test
 * then acts through the services or the scripted keys, runs a frame or more for the effect to
 * arrive, and reads the state.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Dialogs;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Publisher;

public sealed class PublisherOverlayInGameTests : IDisposable
{
    private readonly EngineHost _host;

    public PublisherOverlayInGameTests()
    {
        _host = GameTestHost.Create();
        GameScenes.Register(_host);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(3);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private ScriptedInputDevice Keys => (ScriptedInputDevice)_host.Devices.Input;

    [Fact]
    public void EscapeClosesTheDialogWithoutPausingTheGame()
    {
        DialogPanel dialog = DialogService.Instance.Show(new DialogRequest { Title = "挖到珍惜物品啦！" });
        _host.RunFrames(1);
        // The key is held for one frame and released in the next, as a real press would be. Had
        // the game taken the same press as its own pause, IsPaused or the time scale would show
        // it.
        Keys.Press(Key.Escape);
        _host.RunFrames(1);
        Keys.Release(Key.Escape);
        _host.RunFrames(2);

        Assert.Equal(DialogResult.Closed, dialog.Result);
        Assert.False(GameManager.Instance!.IsPaused);
        Assert.Equal(1f, _host.Time.Scale);
    }

    [Fact]
    public void WhileAVideoPlaysTheControlsDoNotReachThePlayerAndTheCursorIsFree()
    {
        Assert.True(_host.Input.CursorLocked);
        AdService.Instance.ShowRewardedVideo(null);
        // Both stay pressed while the video plays, so a reading of no digging and no movement
        // means the input is held back, not missing.
        Keys.Press(MouseButton.Left);
        Keys.Press(Key.W);
        _host.RunFrames(3);

        Assert.False(_host.Input.CursorLocked);
        Assert.False(InputManager.Instance!.IsDigging());
        Assert.Equal(0f, InputManager.Instance.GetMoveInput().y);
        Assert.Equal(0f, _host.Time.Scale);

        AdService.Instance.CurrentVideo!.Close();
        _host.RunFrames(2);
        Assert.True(_host.Input.CursorLocked);
        Assert.Equal(1f, _host.Time.Scale);
    }

    [Fact]
    public void EachPauseShowsANativeAdBesideTheMenuThatGoesWhenTheGameResumes()
    {
        GameManager manager = GameManager.Instance!;
        // The menu is hidden until the first pause, so the search has to include inactive objects.
        NativeAdSlot slot = manager.pauseMenuPanel!.GetComponentInChildren<NativeAdSlot>(includeInactive: true)!;
        Assert.Equal(NativeAdPlacement.Pause, slot.placement);

        manager.PauseGame(true);
        _host.RunFrames(1);
        AdCard first = slot.Card!;
        Assert.True(first.SceneObject.ActiveInHierarchy);
        Assert.Null(AdService.Instance.FloatingNative);
        Assert.True(Engine.UI.UiRect.Of(first.SceneObject).ScreenRect.width > 0);

        manager.ResumeGame();
        _host.RunFrames(1);
        // Resuming destroys the card instead of hiding it, so the next pause must ask for a new
        // one; hence two requests for two pauses.
        Assert.False(first.Exists());

        manager.PauseGame(true);
        _host.RunFrames(1);
        Assert.True(slot.Card.Exists());
        Assert.NotSame(first, slot.Card);
        Assert.Equal(2, AdService.Instance.NativeRequests.Count);
    }

    [Theory]
    // Whichever comes first, the pause or the video, closing the video while paused leaves the game
    // paused, and resuming behind the video leaves it held until the video closes.
    [InlineData(true, false, GameManager.PausedTimeScale)]
    [InlineData(false, false, GameManager.PausedTimeScale)]
    [InlineData(true, true, 1f)]
    [InlineData(false, true, 1f)]
    public void AVideoAndThePauseEachHoldTimeAndClosingOneLeavesTheOther(bool pauseFirst, bool resumeDuringVideo, float afterVideo)
    {
        GameManager manager = GameManager.Instance!;
        if (pauseFirst)
            manager.PauseGame(true);
        // The order of pause and video is swapped by pauseFirst, yet the scale must be 0 either
        // way: the video's hold wins over the pause.
        AdService.Instance.ShowRewardedVideo(null);
        if (!pauseFirst)
            manager.PauseGame(true);
        _host.RunFrames(1);
        Assert.Equal(0f, _host.Time.Scale);
        if (resumeDuringVideo)
        {
            manager.ResumeGame();
            Assert.Equal(0f, _host.Time.Scale);
        }

        AdService.Instance.CurrentVideo!.Close();
        _host.RunFrames(1);

        // With the rows that do not resume, closing the video falls back to PausedTimeScale; with
        // those that do, nothing holds time any more and it returns to 1.
        Assert.Equal(afterVideo, _host.Time.Scale);
        Assert.Equal(!resumeDuringVideo, manager.IsPaused);
    }
}
