/*
 * Opens dialogs through DialogService and checks how each kind of answer ends them, which action
 * runs and what becomes of the game's time scale, held at 0 while a dialog is open. Show builds a
 * request whose actions write their names into a list, then runs a frame so that the panel can
 * take input. Tests answer by pointer, key, pad or direct call, and compare the panel's result
 * with that list.
 */
using MoleManor.Engine.Input;
using MoleManor.Engine.UI;
using MoleManor.Publisher.Dialogs;
using MoleManor.Publisher.Ui;

namespace MoleManor.Publisher.Tests.Dialogs;

public sealed class DialogServiceTests : IDisposable
{
    private readonly PublisherFixture _f = new();
    private readonly List<string> _ran = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The defaults give a dialog with both buttons and a working close button; a test changes only
    /// what it is about. The result stays readable on the returned panel after the dialog has
    /// closed.
    /// </summary>
    private DialogPanel Show(bool showButtons = true, CloseButtonMode close = CloseButtonMode.Enabled, bool allowClose = true,
        bool large = false, bool byVideo = false)
    {
        DialogPanel panel = DialogService.Instance.Show(new DialogRequest
        {
            Title = "金币不足!",
            Content = "是否获取1000金币？",
            ConfirmText = "确定",
            CancelText = "取消",
            ShowButtons = showButtons,
            CloseButton = close,
            AllowClose = allowClose,
            Large = large,
            ConfirmByVideo = byVideo,
            OnConfirm = () => _ran.Add("confirm"),
            OnCancel = () => _ran.Add("cancel"),
        });
        _f.Host.RunFrames(1);
        return panel;
    }

    /// <summary>
    /// Closing is not cancelling: the close button, Escape and pad East end as Closed and run no
    /// action, while the cancel button runs its own.
    /// </summary>
    public static TheoryData<string, DialogResult, string?> Answers => new()
    {
        { "confirm button", DialogResult.Confirmed, "confirm" },
        { "cancel button", DialogResult.Cancelled, "cancel" },
        { "close button", DialogResult.Closed, null },
        { "Enter", DialogResult.Confirmed, "confirm" },
        { "Escape", DialogResult.Closed, null },
        { "pad South", DialogResult.Confirmed, "confirm" },
        { "pad East", DialogResult.Closed, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerClosesTheDialogRunsAtMostItsOwnActionAndGivesTheGameItsTimeBack(string answer, DialogResult result, string? action)
    {
        _f.Host.Time.Scale = 0.01f; // opened from a paused game
        DialogPanel panel = Show();
        Assert.Equal(0f, _f.Host.Time.Scale);
        Assert.True(PublisherOverlay.IsOpen);

        switch (answer)
        {
            case "confirm button": _f.ClickOn(panel.ConfirmButton!); break;
            case "cancel button": _f.ClickOn(panel.CancelButton!); break;
            case "close button": _f.ClickOn(panel.CloseButton!); break;
            case "Enter": _f.Tap(Key.Enter); break;
            case "Escape": _f.Tap(Key.Escape); break;
            case "pad South": PadTap(GamepadButton.South); break;
            case "pad East": PadTap(GamepadButton.East); break;
        }
        // PadTap returns right after the release, so these frames also let the host see the button
        // go up.
        _f.Host.RunFrames(2);

        Assert.Equal(result, panel.Result);
        // The whole list is compared, so a wrong action and a second run of the right one both
        // fail.
        Assert.Equal(action is null ? Array.Empty<string>() : new[] { action }, _ran);
        Assert.False(_f.HasObject("DialogCanvas"));
        Assert.False(DialogService.Instance.IsOpen);
        Assert.False(PublisherOverlay.IsOpen);
        Assert.Equal(0.01f, _f.Host.Time.Scale);
    }

    private void PadTap(GamepadButton button)
    {
        _f.Keys.Press(button);
        _f.Host.RunFrames(1);
        _f.Keys.Release(button);
    }

    [Fact]
    public void TheGameTimeIsBackBeforeTheActionRuns()
    {
        // Starts at -1, which is neither the held 0 nor the normal 1, so an action that never ran
        // cannot pass.
        float scaleInAction = -1;
        DialogService.Instance.Show(new DialogRequest { Title = "t", OnConfirm = () => scaleInAction = _f.Host.Time.Scale });
        _f.Host.RunFrames(1);
        DialogService.Instance.Current!.Confirm();
        Assert.Equal(1f, scaleInAction);
    }

    [Fact]
    public void ADisabledCloseButtonIsShownButClickingItLeavesTheDialogOpen()
    {
        DialogPanel panel = Show(close: CloseButtonMode.Disabled);
        Assert.NotNull(panel.CloseButton);
        // Disabled differs from Hidden: the button exists and is active but gives no answer,
        // whereas Hidden leaves CloseButton null.
        Assert.True(panel.CloseButton!.SceneObject.ActiveInHierarchy);
        _f.ClickOn(panel.CloseButton);
        Assert.Null(panel.Result);
        Assert.True(DialogService.Instance.IsOpen);
        Assert.Empty(_ran);
    }

    [Fact]
    public void AHiddenCloseButtonIsNotThere() => Assert.Null(Show(close: CloseButtonMode.Hidden).CloseButton);

    [Fact]
    public void WithoutClosingAllowedEscapeNeitherClosesTheDialogNorPassesThrough()
    {
        DialogPanel panel = Show(allowClose: false);
        // Press and release are done by hand because the consumed state is read while the key is
        // still down; Tap would already have released it and run another frame.
        _f.Keys.Press(Key.Escape);
        _f.Host.RunFrames(1);
        Assert.True(_f.Host.UI.IsKeyConsumed(Key.Escape));
        _f.Keys.Release(Key.Escape);
        _f.Host.RunFrames(1);
        Assert.Null(panel.Result);
    }

    [Fact]
    public void ADialogWithoutButtonsClosesOnAClickOnItsCardAndRunsNothing()
    {
        // With no buttons and closing disallowed, the click on the card is the way out that
        // remains. Enter must not confirm, as there is no confirm button to stand for.
        DialogPanel panel = Show(showButtons: false, close: CloseButtonMode.Hidden, allowClose: false);
        Assert.Null(panel.ConfirmButton);
        Assert.Null(panel.CancelButton);
        _f.Tap(Key.Enter);
        Assert.Null(panel.Result);
        _f.ClickOn(panel.Content);
        Assert.Equal(DialogResult.Closed, panel.Result);
        Assert.Empty(_ran);
    }

    [Fact]
    public void TheVideoMarkSitsOnTheConfirmButtonOnlyWhenConfirmingStartsAVideo()
    {
        DialogPanel marked = Show(byVideo: true);
        Assert.NotNull(marked.VideoMark);
        // The mark has to be a direct child of the confirm button, and its centre must also lie
        // inside the button on screen.
        Assert.Same(marked.ConfirmButton!.SceneObject, marked.VideoMark!.Transform.Parent!.SceneObject);
        Assert.True(marked.ConfirmButton.Rect.ScreenRect.Contains(marked.VideoMark.Rect.ScreenRect.center));
        // Answered first, so the next dialog opens on its own and does not replace this one.
        marked.Cancel();
        Assert.Null(Show(byVideo: false).VideoMark);
    }

    [Fact]
    public void TheLargeDialogIsLargerAndShowsItsTexts()
    {
        DialogPanel small = Show();
        // Measured while the small dialog is still open; the size is a plain value, so it outlives
        // the panel.
        Vec2Size smallCard = CardSize(small);
        small.Close();
        DialogPanel large = Show(large: true);
        Vec2Size largeCard = CardSize(large);
        Assert.True(largeCard.W > smallCard.W && largeCard.H > smallCard.H);
        Assert.Equal("金币不足!", large.Title.Text);
        Assert.Equal("是否获取1000金币？", large.Content.Text);
        Assert.Equal("确定", UiFactory.ButtonLabel(large.ConfirmButton!)!.Text);
        Assert.Equal("取消", UiFactory.ButtonLabel(large.CancelButton!)!.Text);
    }

    private readonly record struct Vec2Size(float W, float H);

    /// <summary>
    /// Takes the title's parent rectangle as the card, so it holds only while the title sits
    /// directly on the card.
    /// </summary>
    private static Vec2Size CardSize(DialogPanel panel)
    {
        var r = panel.Title.Rect.ParentRect!.ScreenRect;
        return new Vec2Size(r.width, r.height);
    }

    [Fact]
    public void TheDialogCoversTheGameSoClicksBesideItNeverReachWidgetsBelow()
    {
        var canvas = UiFactory.Canvas(_f.Host, "GameCanvas", UiLayer.Dialogs - 1); // the game's highest screen
        Button below = UiFactory.Button(canvas.SceneObject, "Below", "下面", new Engine.Maths.Vec2(200, 100), Engine.Maths.Color4.White);
        // Anchored to a corner, so the click lands beside the card and not on it.
        below.Rect.SetAnchor(new Engine.Maths.Vec2(0f, 0f), new Engine.Maths.Vec2(10, 10), new Engine.Maths.Vec2(200, 100));
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        Show();
        _f.ClickOn(below);
        Assert.Equal(0, clicks);
        // The click is swallowed by the dialog: it neither reaches the button below nor counts as
        // an answer.
        Assert.True(DialogService.Instance.IsOpen);
    }

    [Fact]
    public void AnswersAfterTheFirstRunNothing()
    {
        DialogPanel panel = Show();
        // No frame runs between these calls, so the first answer must settle the panel at once and
        // cannot rely on its later removal.
        panel.Confirm();
        panel.Confirm();
        panel.Cancel();
        Assert.Equal(new[] { "confirm" }, _ran);
    }

    [Fact]
    public void ANewDialogReplacesTheOpenOneWhoseActionsNeverRun()
    {
        DialogPanel first = Show();
        DialogPanel second = Show();
        Assert.Equal(DialogResult.Replaced, first.Result);
        Assert.Same(second, DialogService.Instance.Current);
        second.Cancel();
        Assert.Equal(new[] { "cancel" }, _ran);
        // The second dialog opened while the first held the time at 0. Ending at 1 shows that the
        // scale from before the first dialog comes back, not the held one.
        Assert.Equal(1f, _f.Host.Time.Scale);
    }

    [Fact]
    public void AnActionThatThrowsIsLoggedAndTheDialogIsStillGone()
    {
        using var log = new Engine.Logging.CaptureLogSink();
        DialogService.Instance.Show(new DialogRequest { Title = "t", OnConfirm = () => throw new InvalidOperationException("boom") });
        _f.Host.RunFrames(1);
        // Called directly, so an exception that got out of Confirm would fail the test here,
        // before the log is read.
        DialogService.Instance.Current!.Confirm();
        _f.Host.RunFrames(1);
        Assert.Contains(log.Lines, l => l.Level == Engine.Logging.LogLevel.Error && l.Message.Contains("boom"));
        Assert.False(_f.HasObject("DialogCanvas"));
        Assert.Equal(1f, _f.Host.Time.Scale);
    }
}
