/*
 * Plays the main menu and the manor through a host whose input is scripted, then checks pausing,
 * loading, the cursor, the backpack and the touch buttons by the state they leave behind. The
 * constructor registers the scenes but loads none, so a test first calls LoadImmediately and runs
 * two frames before it reads singletons such as GameManager.Instance. Scripted input reaches the
 * game when a frame runs, which is why the helpers follow each press, release or pointer move with
 * one. Time passes only through RunFrames, StepFrame and Advance, so waits and durations are
 * counted in frames instead of real seconds.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Timing;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Game.Terrain;
using MoleManor.Publisher.Ads;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Flow;

public sealed class GameFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no two cases share
    /// a host; Dispose ends it after the case.
    /// </summary>
    private readonly EngineHost _host;

    public GameFlowTests()
    {
        _host = GameTestHost.Create();
        GameScenes.Register(_host);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The cast holds only while GameTestHost.Create supplies a scripted device; any other input
    /// device would throw here.
    /// </summary>
    private ScriptedInputDevice Keys => (ScriptedInputDevice)_host.Devices.Input;

    /// <summary>
    /// One frame sees the key down and the next sees it up, so a second Tap of the same key counts
    /// as a new press. Assertions after a Tap therefore read the state two frames after the key
    /// went down.
    /// </summary>
    private void Tap(Key key)
    {
        Keys.Press(key);
        _host.RunFrames(1);
        Keys.Release(key);
        _host.RunFrames(1);
    }

    // Presses and releases the left button over the middle of a widget, as a player's click.
    private void ClickOn(UiElement widget)
    {
        Vec2 centre = widget.Rect.ScreenRect.center;
        // Screen rects measure y from the bottom while the pointer measures it from the top, so y
        // is flipped: in a window 600 high, a centre at y = 150 is clicked at 450.
        var atTopLeft = new Vec2(centre.x, _host.Devices.Window.Height - centre.y);
        Keys.MovePointer(atTopLeft);
        // The pointer gets a frame of its own to arrive over the widget before the button goes
        // down.
        _host.RunFrames(1);
        Keys.Press(MouseButton.Left);
        _host.RunFrames(1);
        Keys.Release(MouseButton.Left);
        _host.RunFrames(1);
    }

    /// <summary>
    /// Single throws when no live object, or more than one, has the name, so a duplicate left
    /// behind by a scene change fails the test here. A missing component comes back as null despite
    /// the exclamation mark and only shows at the caller.
    /// </summary>
    private static T Find<T>(EngineHost host, string objectName) where T : Component =>
        host.Objects.Single(o => o.IsAlive && o.Name == objectName).GetComponent<T>()!;

    // Waits (in 20 ms frames, at most 10 s) until the loading manager is idle again.
    private void WaitForLoad()
    {
        for (int i = 0; i < 500 && LoadingManager.Instance!.isLoading; i++)
            _host.StepFrame(0.02f);
        // The loop also ends when its 500 frames run out, so this check turns a load that hangs
        // into a failure.
        Assert.False(LoadingManager.Instance!.isLoading);
    }

    [Fact]
    public void ThePausePanelsButtonsResumeAndLeaveForTheMainMenuAndItsStartButtonComesBack()
    {
        _host.Scenes.LoadImmediately(GameScenes.MainMenu);
        _host.RunFrames(2);
        // Kept for comparison after two scene changes: the loading manager must outlive both
        // scenes.
        LoadingManager loading = LoadingManager.Instance!;

        ClickOn(Find<Button>(_host, "StartButton"));
        Assert.True(loading.isLoading);
        WaitForLoad();
        Assert.Equal(GameScenes.Game, _host.Scenes.ActiveScene!.Name);
        // Held past the life of its scene, so that the second visit can be shown to have a
        // GameManager of its own.
        GameManager firstGame = GameManager.Instance!;

        Tap(Key.Escape);
        Assert.True(firstGame.IsPaused);
        ClickOn(Find<Button>(_host, "ResumeButton"));
        Assert.False(firstGame.IsPaused);
        Assert.Equal(1f, _host.Time.Scale);
        Assert.False(firstGame.pauseMenuPanel!.ActiveSelf);

        Tap(Key.Escape);
        ClickOn(Find<Button>(_host, "MainMenuButton"));
        Assert.Equal(1f, _host.Time.Scale);
        Assert.True(loading.isLoading);
        WaitForLoad();
        Assert.Equal(GameScenes.MainMenu, _host.Scenes.ActiveScene!.Name);
        // Leaving the manor must take its GameManager with it; one that survived could go on
        // answering Escape in the menu.
        Assert.False(GameManager.Instance.Exists());

        // Back into the manor: fresh scene managers, the same loading manager and progress store.
        ClickOn(Find<Button>(_host, "StartButton"));
        WaitForLoad();
        Assert.Equal(GameScenes.Game, _host.Scenes.ActiveScene!.Name);
        Assert.Same(loading, LoadingManager.Instance);
        // The scenes have been loaded again by now, so a copy they brought along would be counted
        // here as a second manager.
        Assert.Single(_host.Behaviours.OfType<LoadingManager>());
        Assert.Single(_host.Behaviours.OfType<DataManager>());
        GameManager secondGame = GameManager.Instance!;
        Assert.NotSame(firstGame, secondGame);
        Assert.False(secondGame.IsPaused);
        Assert.Equal(1f, _host.Time.Scale);
        Assert.False(loading.loadingScreen!.ActiveSelf);
        // Pausing and resuming once more shows that the second manager works with its own panel
        // and button, not merely that it exists.
        Tap(Key.Escape);
        Assert.True(secondGame.IsPaused);
        ClickOn(Find<Button>(_host, "ResumeButton"));
        Assert.False(secondGame.IsPaused);
    }

    // Wherever the player is held (here at the bottom of a shaft by the fence), 回到起点 resumes and puts
    // them back where the manor started them, at rest and for nothing.
    [Fact]
    public void ReturnToStartInThePausePanelPutsThePlayerBackAtTheStartForNothing()
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        Rigidbody body = SceneObject.FindWithTag("Player")!.GetComponent<Rigidbody>()!;
        var terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
        // The digs go down in half steps from y = 0 to y = -14.5, so the body placed at -13 stands
        // inside the dug column.
        for (int i = 0; i < 30; i++)
            terrain.Dig(new Vec3(2f, -0.5f * i, 120f), 3f, 0.5f);
        body.Position = new Vec3(2f, -13f, 120f);
        _host.Advance(1f);
        // Read only after the second of play, so that the later comparison covers nothing but the
        // button's own effect.
        int coins = DataManager.Instance!.GetCoins();

        Tap(Key.Escape);
        ClickOn(Find<Button>(_host, "ReturnToStartButton"));

        Assert.False(GameManager.Instance!.IsPaused);
        Assert.Equal(1f, _host.Time.Scale);
        Assert.Equal(GameScenes.PlayerStart.x, body.Position.x, 1);
        Assert.Equal(GameScenes.PlayerStart.z, body.Position.z, 1);
        Assert.InRange(body.Position.y, 0.9f, 1.1f);
        Assert.Equal(PauseMenu.RETURNED_TIP, TipManager.Instance!.tipText!.Text);
        Assert.Equal(coins, DataManager.Instance.GetCoins());
        // Another second of play tells standing from falling: a body that kept its speed or had no
        // ground beneath it would leave the range.
        _host.Advance(1f);
        Assert.InRange(body.Position.y, 0.9f, 1.1f);
    }

    // With the backpack open the cursor is free and the shovel rests: a press neither digs nor strikes,
    // on the panel or beside it. Closed again, the same press digs and strikes.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMouseButtonsRestWhileTheBackpackIsOpen(bool overWidget)
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        InputManager input = InputManager.Instance!;
        // The mouse buttons are the subject here, so the test first makes sure that the manager is
        // not in its touch mode.
        Assert.Equal(InputManager.Platform.Editor, input.currentPlatform);
        Tap(Key.B);
        Assert.False(_host.Input.CursorLocked);

        // Both points are given with y from the bottom, like the panel's rect, and flipped on the
        // next line.
        Vec2 point = overWidget ? input.inventoryPanel!.GetComponent<Image>()!.Rect.ScreenRect.center : new Vec2(40, 540);
        Keys.MovePointer(new Vec2(point.x, _host.Devices.Window.Height - point.y));
        _host.RunFrames(1);
        // Proves that each row tests what it claims: one point really lies over the UI and the
        // other does not.
        Assert.Equal(overWidget, _host.UI.IsPointerOverUi);
        // Neither button is released in this test, so the press that was ignored is the same one
        // that acts once the backpack closes.
        Keys.Press(MouseButton.Left);
        Keys.Press(MouseButton.Right);
        _host.RunFrames(1);
        Assert.False(input.isDigging);
        Assert.False(input.isAttacking);

        Tap(Key.B);
        Assert.True(_host.Input.CursorLocked);
        Assert.True(input.isDigging);
        Assert.True(input.isAttacking);
    }

    [Fact]
    public void TheLoadingScreenStaysUpForTheMinimumTimeAndASecondStartIsIgnored()
    {
        _host.Scenes.LoadImmediately(GameScenes.MainMenu);
        _host.RunFrames(2);
        LoadingManager loading = LoadingManager.Instance!;
        var screen = loading.loadingScreen!;
        Assert.False(screen.ActiveSelf);

        // No frame runs before the assertions, so LoadScene itself must set isLoading and show the
        // screen at once.
        loading.LoadScene(GameScenes.Game);
        loading.LoadScene(GameScenes.MainMenu); // ignored: one load at a time
        Assert.True(loading.isLoading);
        Assert.True(screen.ActiveInHierarchy);

        float start = _host.Time.Elapsed;
        // Both markers start at -1 for "not seen yet"; the loop ends once the screen hides, or
        // after 400 frames (8 s).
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
        // Fails both when the switch never came (-1) and when it came in the very first frame.
        Assert.True(switchedAtFrame > 0);
        // With a minimum of 1.5 s the screen must hide between 1.599 s and 1.7 s; the 1e-3 absorbs
        // rounding from adding up many 0.02 s frames.
        Assert.InRange(hiddenAt, loading.minimumLoadingTime + 0.1f - 1e-3f, loading.minimumLoadingTime + 0.2f);
        Assert.Equal(GameScenes.Game, _host.Scenes.ActiveScene!.Name);
        Assert.False(loading.isLoading);
        Assert.Same(loading, LoadingManager.Instance); // the game scene's duplicate destroyed itself
        Assert.Equal("加载中... 100%", loading.progressText!.Text);
        Assert.Equal("加载中... 100%", LabelOf(screen, "ProgressText").Text);
        Assert.Equal("鼹鼠庄园", LabelOf(screen, "Title").Text); // the percentage never lands in the title
    }

    /// <summary>
    /// Inactive labels are included because the loading screen is already hidden when its texts are
    /// read.
    /// </summary>
    private static Label LabelOf(SceneObject root, string name)
    {
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels, includeInactive: true);
        return labels.Single(l => l.SceneObject.Name == name);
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
        // The third press is the second pause. The resume in between must ask for no ad, which
        // leaves exactly two requests.
        Tap(Key.Escape);

        Assert.Equal(new[] { NativeAdPlacement.Pause, NativeAdPlacement.Pause }, AdService.Instance.NativeRequests);
    }

    [Fact]
    public void WithoutAPausePanelEscapeOnlyAsksForTheAd()
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        // Taken away before the first press, so both presses meet a manager without a panel: each
        // asks for an ad and neither pauses.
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
        // No frame has run since the call, so ReturnToMainMenu must restore the scale itself. Left
        // at 0.01, the 2 s below would count as only 0.02 s of scaled time.
        Assert.Equal(1f, _host.Time.Scale);
        _host.Advance(2f);
        Assert.Equal(GameScenes.MainMenu, _host.Scenes.ActiveScene!.Name);
        Assert.False(_host.Input.CursorLocked);
    }

    // Escape pressed again while the menu loads must not pause the scene being left: the time scale
    // would carry into the menu, and its next loading screen would wait 150 s instead of 1.5 s.
    [Fact]
    public void EscapeWhileLeavingForTheMainMenuDoesNotPauseAgain()
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        GameManager.Instance!.PauseGame(true);
        GameManager.Instance.ReturnToMainMenu();
        Tap(Key.Escape);
        Tap(Key.Escape);
        Assert.Equal(1f, _host.Time.Scale);

        WaitForLoad();
        Assert.Equal(GameScenes.MainMenu, _host.Scenes.ActiveScene!.Name);
        // Checked again after the switch because the scale belongs to the host's clock and would
        // outlive the scene that set it.
        Assert.Equal(1f, _host.Time.Scale);
    }

    [Fact]
    public void TheCrosshairStaysOffTheLoadingScreen()
    {
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        var device = (Engine.Rendering.RecordingRenderDevice)_host.Devices.Renderer;
        // The crosshair is recognised by its 1 by 20 rect among the recorded draw calls. As a
        // local function it looks afresh at each call, so it can be asked before and after
        // leaving.
        bool Crosshair() => device.Calls.Any(c => c.Kind == "rect" && c.Rect.width == 1f && c.Rect.height == 20f);
        // Shows that the pattern does match during play; without this, the False at the end could
        // pass for the wrong reason.
        Assert.True(Crosshair());

        GameManager.Instance!.ReturnToMainMenu();
        _host.RunFrames(3);
        Assert.True(LoadingManager.Instance!.isLoading);
        Assert.Equal(GameScenes.Game, _host.Scenes.ActiveScene!.Name); // still leaving the manor
        Assert.False(Crosshair());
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
        // Keys change both ways during the pause: two are let go and B goes down. None of it may
        // reach the input values or the panel.
        Keys.Release(Key.W);
        Keys.Release(Key.Space);
        Keys.Press(Key.B);
        _host.RunFrames(3);
        Assert.Equal(new Vec2(0, 5), input.moveInput);
        Assert.True(input.isJumping);
        Assert.False(input.inventoryPanel!.ActiveSelf);

        GameManager.Instance.ResumeGame();
        // B is let go before the first frame after the pause, so that frame finds no key down and
        // the values drop to zero.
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

    // The manor's own touch layout: the sticks and buttons show, a tap on the dig button digs for 0.05 s
    // and the jump button holds the jetpack while pressed.
    [Fact]
    public void InTouchModeTheSceneButtonsDigAndHoldTheJetpack()
    {
        // Touch mode is chosen when a host is built, so this test makes its own and leaves _host
        // without a scene. ClickOn and Tap drive _host, hence the separate pointer and PointAt
        // below.
        using var host = new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = GameTestHost.NewPreferencesPath(),
            ContentRoot = GameTestHost.GameContent,
            TouchControls = true,
        });
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        host.RunFrames(2);
        InputManager input = InputManager.Instance!;
        var pointer = (ScriptedInputDevice)host.Devices.Input;
        Assert.Equal(InputManager.Platform.Mobile, input.currentPlatform);
        Assert.True(input.mobileControls!.ActiveInHierarchy);
        Assert.False(host.Input.CursorLocked);

        void PointAt(UiElement widget)
        {
            Vec2 centre = widget.Rect.ScreenRect.center;
            pointer.MovePointer(new Vec2(centre.x, host.Devices.Window.Height - centre.y));
            host.StepFrame(0.01f);
        }

        PointAt(input.digButton!);
        pointer.Press(MouseButton.Left);
        host.StepFrame(0.01f);
        Assert.False(input.isDigging); // a button acts on release
        pointer.Release(MouseButton.Left);
        host.StepFrame(0.01f);
        Assert.True(input.isDigging);
        // The dig began in the release frame: 0.03 s later it still runs, and 0.02 s more
        // completes its 0.05 s.
        host.StepFrame(0.03f);
        Assert.True(input.isDigging);
        host.StepFrame(0.02f);
        Assert.False(input.isDigging);

        PointAt(input.jumpButton!);
        pointer.Press(MouseButton.Left);
        host.StepFrame(0.01f);
        Assert.True(input.isJumping);
        // Half a second is ten times the length of a dig tap, so the jump button is shown to
        // follow the press and not a timer.
        host.StepFrame(0.5f);
        Assert.True(input.isJumping);
        pointer.Release(MouseButton.Left);
        host.StepFrame(0.01f);
        Assert.False(input.isJumping);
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
        // The first 0.03 s falls short of the 0.05 s dig and the second, at 0.06 s, is past it.
        _host.StepFrame(0.03f);
        Assert.True(input.isDigging);
        _host.StepFrame(0.03f);
        Assert.False(input.isDigging);

        // The routine runs up to its first wait as soon as it is started, so the strike is visible
        // before any frame has run.
        input.StartRoutine(input.StartAttack());
        Assert.True(input.isAttacking); // until the end of this frame
        _host.RunFrames(1);
        Assert.False(input.isAttacking);
    }
}
