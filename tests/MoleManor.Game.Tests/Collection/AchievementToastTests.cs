/*
 * Drives the achievement banner on a small canvas of its own and reads its state through Showing,
 * the title and the group's alpha. Achievements are queued with Enqueue and the host is stepped
 * through the fade-in, stay and fade-out times, so the tests follow changes to those durations.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.UI;
using MoleManor.Game.Collection;
using MoleManor.Publisher.Dialogs;

namespace MoleManor.Game.Tests.Collection;

/// <summary>The achievement banner: one at a time, in order, never over a dialog.</summary>
public sealed class AchievementToastTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly EngineHost _host = GameTestHost.Create();
    private readonly AchievementToast _toast;
    private readonly AlphaGroup _group;

    public AchievementToastTests()
    {
        using (_host.BeginBuild())
        {
            var canvas = new SceneObject("Notices", _host);
            canvas.AddComponent<Canvas>();
            var banner = new SceneObject("AchievementToast", canvas);
            _group = banner.AddComponent<AlphaGroup>();
            _toast = banner.AddComponent<AchievementToast>();
            // Wired inside the build scope, before the first frame runs the component.
            _toast.canvasGroup = _group;
            _toast.titleText = new SceneObject("Title", banner).AddComponent<Label>();
        }
        _host.RunFrames(1, Frame);
    }

    public void Dispose()
    {
        // The dialog service is reached through a static instance, so a dialog left open by a
        // failed test is closed here before its host goes.
        DialogService.Instance.Current?.Close();
        _host.Dispose();
    }

    /// <summary>
    /// The Same checks need Find to return one object per id.
    /// </summary>
    private static Achievement A(string id) => Achievement.Find(id)!;

    [Fact]
    public void AchievementsEarnedTogetherAreToldOneAfterAnother()
    {
        _toast.Enqueue(A("first_find"));
        _toast.Enqueue(A("kind_0"));
        _host.RunFrames(2, Frame);
        Assert.Same(A("first_find"), _toast.Showing);
        Assert.Equal("初次发现", _toast.titleText!.Text);
        // A second later the fade-in is over and the banner is still in its stay.
        _host.Advance(1f, Frame);
        Assert.Equal(1f, _group.Alpha);

        // One whole cycle on from there lands about a second into the next banner.
        _host.Advance(_toast.fadeInDuration + _toast.stayDuration + _toast.fadeOutDuration, Frame);
        Assert.Same(A("kind_0"), _toast.Showing);
        _host.Advance(_toast.fadeInDuration + _toast.stayDuration + _toast.fadeOutDuration + 0.5f, Frame);
        Assert.Null(_toast.Showing);
        Assert.Equal(0f, _group.Alpha);
    }

    [Fact]
    public void ADialogHidesTheToastAndItIsToldWhenTheDialogHasGone()
    {
        _toast.Enqueue(A("full_backpack"));
        _host.RunFrames(10, Frame);
        Assert.True(_group.Alpha > 0f);

        DialogService.Instance.Show(new DialogRequest { Title = "提示", Content = "…" });
        _host.RunFrames(1, Frame);
        Assert.Equal(0f, _group.Alpha);
        // However long the dialog stays, the interrupted banner is neither shown nor counted as
        // told; it comes back after the close.
        _host.Advance(5f, Frame);
        Assert.Null(_toast.Showing);
        Assert.Equal(0f, _group.Alpha);

        DialogService.Instance.Current!.Close();
        _host.RunFrames(10, Frame);
        Assert.Same(A("full_backpack"), _toast.Showing);
        Assert.True(_group.Alpha > 0f);
    }
}
