/*
 * Checks the small components that connect scene objects to AdService: they ask for an ad when
 * enabled, disabled, clicked or toggled, start and stop the ad loops, and set up platform-specific
 * objects and buttons. The constructor builds a host and a canvas for each test, and results are
 * read from the service's current ads, request list and loop flags, or from the captured log.
 * Where a component acts on being enabled, its object is made inactive first, so that its fields
 * can be set before activation.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Publisher;
using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Tests.Publisher;

public sealed class AdPlacementBehaviourTests : IDisposable
{
    private readonly EngineHost _host;
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the sink is already
    /// listening while the host is created.
    /// </summary>
    private readonly CaptureLogSink _log = new();
    private readonly Canvas _canvas;

    public AdPlacementBehaviourTests()
    {
        _host = GameTestHost.Create();
        _host.RunFrames(1);
        _canvas = UiFactory.Canvas(_host, "Canvas");
    }

    public void Dispose()
    {
        // The host goes first, so anything it logs while shutting down still reaches the sink.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Looked up at each use and not kept in a field, so a test does not hold on to an instance
    /// fetched before its host was built.
    /// </summary>
    private static AdService Ads => AdService.Instance;

    [Theory]
    [InlineData(AdType.None, "")]
    [InlineData(AdType.Banner, "Banner requested")]
    [InlineData(AdType.Native, "Native ad requested: Other")]
    [InlineData(AdType.Reward, "Rewarded video: ")]
    [InlineData(AdType.Treasure, "Treasure window requested")]
    public void ShowAdCallsTheServiceForItsKind(AdType type, string logged)
    {
        var helper = new SceneObject("Helper", _host).AddComponent<ShowAdHelper>();
        helper.adType = type;
        helper.ShowAd();
        _host.RunFrames(1);
        // An empty prefix matches any message, so the None case needs its own check that no
        // request was logged.
        if (logged.Length == 0)
            Assert.DoesNotContain(_log.Messages, m => m.Contains("requested", StringComparison.Ordinal) || m.StartsWith("Rewarded", StringComparison.Ordinal));
        else
            Assert.Contains(_log.Messages, m => m.StartsWith(logged, StringComparison.Ordinal));
        // Each of the four checks compares in both directions: the requested kind must be present
        // and the other three must be absent.
        Assert.Equal(type == AdType.Banner, Ads.CurrentBanner is not null);
        Assert.Equal(type == AdType.Native, Ads.FloatingNative is not null);
        Assert.Equal(type == AdType.Reward, Ads.CurrentVideo is not null);
        Assert.Equal(type == AdType.Treasure, Ads.CurrentTreasure is not null);
    }

    [Fact]
    public void OnAToggleTheAdShowsOnlyWhenItTurnsOn()
    {
        Toggle toggle = UiFactory.Toggle(_canvas.SceneObject, "Toggle", "开", 40, Color4.White, Color4.Black);
        // The object is inactive while the helper is added, so adType and whenShow are in place
        // when it is enabled and attaches to the toggle.
        toggle.SceneObject.SetActive(false);
        var helper = toggle.SceneObject.AddComponent<ShowAdHelper>();
        helper.adType = AdType.Native;
        helper.whenShow = WhenShow.OnToggleChangeOn;
        toggle.SceneObject.SetActive(true);

        toggle.IsOn = true;
        toggle.IsOn = false;
        toggle.IsOn = true;
        // Turning on, off and on again gives two requests; a helper that reacted to any change
        // would give three.
        Assert.Equal(new[] { NativeAdPlacement.Other, NativeAdPlacement.Other }, Ads.NativeRequests);
    }

    [Fact]
    public void WithoutAButtonAClickHelperNeverShowsItsAd()
    {
        var obj = new SceneObject("Plain", _canvas.SceneObject);
        obj.SetActive(false);
        var helper = obj.AddComponent<ShowAdHelper>();
        helper.adType = AdType.Native;
        obj.SetActive(true);
        // Enabling a second time makes sure that a helper in click mode does not treat being
        // enabled as its trigger.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Null(helper.adButton);
        Assert.Empty(Ads.NativeRequests);
    }

    [Fact]
    public void AClickHelperShowsItsAdOnEachClickOfItsButton()
    {
        Button button = UiFactory.Button(_canvas.SceneObject, "AdButton", "看广告", new Vec2(200, 80), Color4.White);
        button.SceneObject.SetActive(false);
        // whenShow is left at its default, which the clicks below show to be the click mode.
        button.SceneObject.AddComponent<ShowAdHelper>().adType = AdType.Native;
        button.SceneObject.SetActive(true);
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal(2, Ads.NativeRequests.Count);
    }

    /// <summary>
    /// The object is switched on, off and on again after the helper is added, which makes two
    /// enables and one disable. The first SetActive(false) comes before the helper exists and so
    /// does not count.
    /// </summary>
    [Theory]
    [InlineData(WhenShow.OnEnable, 2)]
    [InlineData(WhenShow.OnDisable, 1)]
    public void EnableAndDisableHelpersShowTheirAdAtThatMoment(WhenShow when, int requests)
    {
        var obj = new SceneObject("Helper", _host);
        obj.SetActive(false);
        var helper = obj.AddComponent<ShowAdHelper>();
        helper.adType = AdType.Native;
        helper.whenShow = when;
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(requests, Ads.NativeRequests.Count);
    }

    [Fact]
    public void NativeOnEnableAsksOnEveryEnable()
    {
        var obj = new SceneObject("Native", _host);
        obj.SetActive(false);
        obj.AddComponent<NativeOnEnable>().nativeType = NativeAdPlacement.Result;
        for (int i = 0; i < 3; i++)
        {
            obj.SetActive(true);
            obj.SetActive(false);
        }
        Assert.Equal(new[] { NativeAdPlacement.Result, NativeAdPlacement.Result, NativeAdPlacement.Result }, Ads.NativeRequests);
    }

    [Fact]
    public void LoopStartersAndCancellersFollowTheRunningFlagsAndSayWhenThereIsNothingToDo()
    {
        new SceneObject("BannerStart", _host).AddComponent<LoopBannerStarter>();
        new SceneObject("NativeStart", _host).AddComponent<LoopNativeStarter>();
        // The starters are given a frame to act before the flags are read; the later steps wait in
        // the same way.
        _host.RunFrames(1);
        Assert.True(Ads.IsLoopBannerRunning);
        Assert.True(Ads.IsLoopNativeRunning);

        // A second pair of starters meets loops that already run, so they must only log that fact.
        new SceneObject("BannerAgain", _host).AddComponent<LoopBannerStarter>();
        new SceneObject("NativeAgain", _host).AddComponent<LoopNativeStarter>();
        _host.RunFrames(1);
        Assert.Contains("已经启动Loop Banner了", _log.Messages);
        Assert.Contains("已经启动LoopNative了", _log.Messages);

        new SceneObject("BannerStop", _host).AddComponent<LoopBannerCancel>();
        new SceneObject("NativeStop", _host).AddComponent<LoopNativeCancel>();
        _host.RunFrames(1);
        Assert.False(Ads.IsLoopBannerRunning);
        Assert.False(Ads.IsLoopNativeRunning);
        // Cancelling the loop must also remove the banner on show, not just stop further ones.
        Assert.Null(Ads.CurrentBanner);

        new SceneObject("BannerStopAgain", _host).AddComponent<LoopBannerCancel>();
        new SceneObject("NativeStopAgain", _host).AddComponent<LoopNativeCancel>();
        _host.RunFrames(1);
        Assert.Contains("已经停止了Loop Banner", _log.Messages);
        Assert.Contains("已经停止了Loop Native", _log.Messages);
    }

    [Fact]
    public void EnablingALoopBannerOnEnableWhileTheLoopRunsDoesNothingAndLogsNothing()
    {
        // The banner loop is started directly and the native loop is not, so the first enable must
        // leave the banner alone but start the native loop.
        Ads.StartLoopBanner();
        AdCard banner = Ads.CurrentBanner!;
        _log.Clear();
        var obj = new SceneObject("LoopOnEnable", _host);
        obj.AddComponent<LoopBannerOnEnable>();
        obj.AddComponent<LoopNativeOnEnable>();
        _host.RunFrames(1);
        // The same card object shows that the banner loop was not restarted, since a restart would
        // have replaced the card.
        Assert.Same(banner, Ads.CurrentBanner);
        Assert.True(Ads.IsLoopNativeRunning);
        obj.SetActive(false);
        _log.Clear();
        // Both loops run by now, so enabling again must stay silent, unlike the starters, which
        // log a message in that situation.
        obj.SetActive(true);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void PlatformSetSwitchesToTheAndroidLayout()
    {
        var web = new SceneObject("Web", _host);
        var android = new SceneObject("Android", _host);
        // Both objects start in the opposite state to the one expected, so each check below needs
        // a real change by PlatformMono.
        android.SetActive(false);
        var holder = new SceneObject("Platform", _host);
        holder.SetActive(false);
        var mono = holder.AddComponent<PlatformMono>();
        mono.WebGLGO = web;
        mono.AndroidGO = android;
        holder.SetActive(true);
        Assert.False(web.ActiveSelf);
        Assert.True(android.ActiveSelf);
    }

    /// <summary>
    /// The value 7 is none of the three named types tested here and must leave the button without a
    /// listener.
    /// </summary>
    [Theory]
    [InlineData(KuaishouBtnType.添加快捷, 1)]
    [InlineData(KuaishouBtnType.添加常用, 1)]
    [InlineData(KuaishouBtnType.分享, 1)]
    [InlineData((KuaishouBtnType)7, 0)]
    public void KuaishouButtonsGetTheirHookOrNothing(KuaishouBtnType type, int listeners)
    {
        Button button = UiFactory.Button(_canvas.SceneObject, "Kuaishou", "分享", new Vec2(200, 80), Color4.White);
        button.SceneObject.AddComponent<KuaishouBtn>().btnType = type;
        _host.RunFrames(1);
        Assert.Equal(listeners, button.OnClick.ListenerCount);
        // The click has no check after it: the test fails if a hook throws, and a button without
        // listeners must accept a click as well.
        button.OnClick.Invoke();
    }
}
