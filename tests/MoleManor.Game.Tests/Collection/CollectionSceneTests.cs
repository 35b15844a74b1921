/*
 * Drives the collection book through the real manor scene, from a scripted key, pad button or
 * pointer click to the book that opens. The constructor builds a host, loads the game scene and
 * runs three frames. Each test then feeds the input device, steps frames and reads the result from
 * the static CollectionBook and GameManager instances. Input changes are followed by a frame,
 * because the game reacts only while frames run.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Collection;
using MoleManor.Game.Hud;
using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Collection;

/// <summary>The collection book in the manor: its key, its pad button, the pause panel's button and Escape.</summary>
public sealed class CollectionSceneTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly EngineHost _host = GameTestHost.Create();

    public CollectionSceneTests()
    {
        GameScenes.Register(_host);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(3, Frame);
    }

    public void Dispose() => _host.Dispose();

    private ScriptedInputDevice Device => (ScriptedInputDevice)_host.Devices.Input;
    private static CollectionBook Book => CollectionBook.Instance!;

    private void Tap(Key key)
    {
        // Press and release each get their own frame, so the game sees the key go down and come up
        // before the next tap of the same key.
        Device.Press(key);
        _host.RunFrames(1, Frame);
        Device.Release(key);
        _host.RunFrames(1, Frame);
    }

    [Fact]
    public void TheKeyOpensAndClosesTheBookAndEscapeClosesItWithoutPausing()
    {
        Assert.False(Book.IsOpen);
        Tap(Key.C);
        Assert.True(Book.IsOpen);
        Assert.True(UiScreen.AnyOpen);
        Assert.Equal(CollectionBook.Page.Collection, Book.CurrentPage);
        Tap(Key.C);
        Assert.False(Book.IsOpen);

        Tap(Key.C);
        Tap(Key.Escape);
        Assert.False(Book.IsOpen);
        Assert.False(GameManager.Instance!.IsPaused);
    }

    [Fact]
    public void ThePadButtonOpensItAndAMovedKeyDoes()
    {
        // The button is looked up from the action rather than named here, so the test follows the
        // default pad binding if it changes.
        Device.Press(ControlAction.Find("collection")!.Pad!.Value);
        _host.RunFrames(1, Frame);
        Device.Release(ControlAction.Find("collection")!.Pad!.Value);
        _host.RunFrames(1, Frame);
        Assert.True(Book.IsOpen);
        Tap(Key.Escape);

        GameSettings settings = GameSettings.Current;
        try
        {
            Assert.True(settings.TryBindKey(ControlAction.Find("collection")!, Key.K, out _));
            settings.ApplyControls(_host.Input);
            Tap(Key.K);
            Assert.True(Book.IsOpen);
        }
        finally
        {
            // The settings object is reached through a static, so the K binding has to be undone
            // even when an assertion fails, or it could reach later tests.
            settings.ResetToDefaults(captionsByDefault: false);
            settings.ApplyControls(_host.Input);
        }
    }

    [Fact]
    public void ThePausePanelOpensTheBookOverItAndEscapeGoesBackToThePause()
    {
        Tap(Key.Escape);
        Assert.True(GameManager.Instance!.IsPaused);
        Tap(Key.C); // the key waits for the game; the pause panel has its own button
        Assert.False(Book.IsOpen);

        Button button = _host.Objects.Single(o => o.IsAlive && o.Name == "CollectionButton").GetComponent<Button>()!;
        Vec2 centre = button.Rect.ScreenRect.center;
        // The button's rectangle and the pointer measure height from opposite edges, so y is
        // flipped: in a window 720 high, a centre at 200 is pointed at as 520.
        Device.MovePointer(new Vec2(centre.x, _host.Devices.Window.Height - centre.y));
        _host.RunFrames(1, Frame);
        Device.Press(MouseButton.Left);
        _host.RunFrames(1, Frame);
        Device.Release(MouseButton.Left);
        _host.RunFrames(1, Frame);
        Assert.True(Book.IsOpen);
        Assert.True(GameManager.Instance.IsPaused);

        // One Escape closes just the book on top; the pause and its panel beneath must survive it.
        Tap(Key.Escape);
        Assert.False(Book.IsOpen);
        Assert.True(GameManager.Instance.IsPaused);
        Assert.True(GameManager.Instance.pauseMenuPanel!.ActiveSelf);
    }
}
