/*
 * Plays rewarded videos through AdService on a hand-driven clock and checks who gets called back,
 * how often, and what happens to the game's time scale. Play opens a video and the tests then
 * advance the host by seconds, close the panel or send input. The callbacks only raise two
 * counters, which start at zero for each test because xUnit builds a new instance every time.
 */
using MoleManor.Engine.Input;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Ui;

namespace MoleManor.Publisher.Tests.Ads;

public sealed class RewardedVideoTests : IDisposable
{
    private readonly PublisherFixture _f = new();
    private int _rewards;
    private int _closedEarly;

    /// <summary>
    /// Field initializers run before this body, so the fixture's host exists by the time the
    /// service is reached. The timings below count from these 15 seconds.
    /// </summary>
    public RewardedVideoTests() => AdService.Instance.RewardedVideoSeconds = 15f;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Call it only when no video is playing: a refused request returns null, which the frame after
    /// it would not reveal. That frame has zero length, so none of the 15 seconds is used up.
    /// </summary>
    private RewardedVideoPanel Play()
    {
        RewardedVideoPanel panel = AdService.Instance.ShowRewardedVideo(() => _rewards++, () => _closedEarly++)!;
        _f.Host.RunFrames(1, 0f);
        return panel;
    }

    [Fact]
    public void WatchedToTheEndTheVideoClosesAndRewardsOnce()
    {
        RewardedVideoPanel panel = Play();
        Assert.Equal("15 秒后可获得奖励", panel.Countdown.Text);
        _f.Host.Advance(5.5f);
        // 15 - 5.5 leaves 9.5 seconds, shown as 10, so the countdown rounds up.
        Assert.Equal("10 秒后可获得奖励", panel.Countdown.Text);
        // 14.8 seconds in all, 0.2 short of the end, so the video must still be current; the next
        // 0.5 takes it past 15.
        _f.Host.Advance(9.3f);
        Assert.Equal(0, _rewards);
        Assert.NotNull(AdService.Instance.CurrentVideo);

        _f.Host.Advance(0.5f);
        Assert.Equal(1, _rewards);
        Assert.True(panel.Completed);
        // Long after the end, a reward that was given again would raise the counter here.
        _f.Host.Advance(20f);
        Assert.Equal((1, 0), (_rewards, _closedEarly));
        Assert.False(_f.HasObject("RewardedVideoCanvas"));
        Assert.False(PublisherOverlay.IsOpen);
        Assert.Equal(1f, _f.Host.Time.Scale);
    }

    public static TheoryData<string> EarlyExits => new() { "close button", "Escape", "pad East" };

    [Theory]
    [MemberData(nameof(EarlyExits))]
    public void ClosedEarlyTheVideoNeverRewards(string how)
    {
        RewardedVideoPanel panel = Play();
        _f.Host.Advance(3f);
        switch (how)
        {
            case "close button": _f.ClickOn(panel.CloseButton); break;
            case "Escape": _f.Tap(Key.Escape); break;
            case "pad East":
                _f.Keys.Press(GamepadButton.East);
                _f.Host.RunFrames(1);
                _f.Keys.Release(GamepadButton.East);
                break;
        }
        // 3 + 30 seconds is well past the full length, so a closed video that kept counting would
        // be caught giving its reward.
        _f.Host.Advance(30f);
        Assert.False(panel.Completed);
        Assert.Equal((0, 1), (_rewards, _closedEarly)); // the game is told, once, so it can say nothing was given
        Assert.Null(AdService.Instance.CurrentVideo);
        Assert.Equal(1f, _f.Host.Time.Scale);
    }

    [Fact]
    public void TheVideoRunsInRealTimeWhileTheGameIsHeldAndGivesBackThePausedScale()
    {
        // A value other than 1 proves that the video restores the scale it found and does not just
        // reset it.
        _f.Host.Time.Scale = 0.01f;
        Play();
        Assert.Equal(0f, _f.Host.Time.Scale);
        // The scale is 0 here, so the video can only finish if its countdown ignores the game's
        // scale.
        _f.Host.Advance(15.2f);
        Assert.Equal(1, _rewards);
        Assert.Equal(0.01f, _f.Host.Time.Scale);
    }

    [Fact]
    public void ASecondRequestWhileOnePlaysIsRefusedAndItsCallbackNeverRuns()
    {
        Play();
        int other = 0;
        Assert.Null(AdService.Instance.ShowRewardedVideo(() => other++));
        _f.Host.Advance(16f);
        Assert.Equal(1, _rewards);
        Assert.Equal(0, other);
        // After 16 seconds the first video is over, so a new request is accepted, even without a
        // reward callback.
        Assert.NotNull(AdService.Instance.ShowRewardedVideo(null));
    }

    [Fact]
    public void VideosShowTheGamesCardsInTurnMarkedAsAds()
    {
        var a = new AdCreative("甲", "一", Engine.Maths.Color4.White);
        var b = new AdCreative("乙", "二", Engine.Maths.Color4.White);
        AdService.Instance.SetCreatives(new[] { a, b });
        RewardedVideoPanel first = Play();
        Assert.Same(a, first.Creative);
        Assert.Equal("广告", TagText());
        // The first video has to be gone before the next Play, which would otherwise be refused.
        first.Close();
        _f.Host.RunFrames(1);
        Assert.Same(b, Play().Creative);
    }

    private string TagText()
    {
        // Single throws unless exactly one live tag exists, so this works only while one video is
        // showing.
        var tag = _f.Host.Objects.Single(o => o.IsAlive && o.Name == "AdTag");
        return tag.GetComponentInChildren<Engine.UI.Label>()!.Text;
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheGameGetsItsTimeBack()
    {
        using var log = new Engine.Logging.CaptureLogSink();
        AdService.Instance.ShowRewardedVideo(() => throw new InvalidOperationException("boom"));
        // The callback throws while frames are running; the test would fail here if the exception
        // got out of the host.
        _f.Host.Advance(16f);
        Assert.Contains(log.Lines, l => l.Level == Engine.Logging.LogLevel.Error && l.Message.Contains("boom"));
        Assert.Equal(1f, _f.Host.Time.Scale);
        Assert.Null(AdService.Instance.CurrentVideo);
    }
}
