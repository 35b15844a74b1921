/*
 * Runs the ad service in a test host and checks where each kind of ad appears and when it goes
 * away: native cards in slots or floating, the looping banner, the treasure window and the splash.
 * Tests ask the service for an ad, then advance the host's time or click a button, and read the
 * state back from the service. Every test has its own fixture, which is disposed afterwards.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.UI;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Ui;

namespace MoleManor.Publisher.Tests.Ads;

public sealed class AdPlacementsTests : IDisposable
{
    private readonly PublisherFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static AdService Ads => AdService.Instance;

    /// <summary>
    /// Refuses everything the limits can be asked, so an ad that still appears did not depend on
    /// them.
    /// </summary>
    private sealed class Closed : AdLimitBase
    {
        public override bool CanShowBanner() => false;
        public override bool CanShowOtherNative() => false;
        public override bool CanShowTreasure() => false;
    }

    [Fact]
    public void TheLimitsHoldBackBannersOtherNativesAndTheTreasureButNeverThePauseAd()
    {
        Ads.Limit = new Closed();
        Assert.Null(Ads.ShowBanner());
        Assert.Null(Ads.ShowNativeAd(NativeAdPlacement.Other, false));
        Assert.Null(Ads.ShowNativeAd(NativeAdPlacement.Result, false));
        Assert.Null(Ads.OpenTreasure());
        Assert.NotNull(Ads.ShowNativeAd(NativeAdPlacement.Pause, false));
    }

    [Fact]
    public void ANativeAdGoesIntoItsPlacementsSlotEvenWhileThePanelIsStillHiddenAndLeavesWithIt()
    {
        var canvas = UiFactory.Canvas(_f.Host, "Game");
        var panel = new SceneObject("PausePanel", canvas.SceneObject);
        var slot = new SceneObject("Slot", panel).AddComponent<NativeAdSlot>();
        slot.placement = NativeAdPlacement.Pause;
        // Hidden before the ad is requested, so the service has to find the slot on an inactive
        // object.
        panel.SetActive(false);

        AdCard card = Ads.ShowNativeAd(NativeAdPlacement.Pause, eyeTip: true)!;
        Assert.Same(slot.Card, card);
        Assert.NotNull(card.EyeTip);
        panel.SetActive(true);
        Assert.True(card.SceneObject.ActiveInHierarchy);
        // The card went into the slot, so none floats. No slot exists for the Other placement,
        // which is why the next card does.
        Assert.Null(Ads.FloatingNative);

        AdCard other = Ads.ShowNativeAd(NativeAdPlacement.Other, false)!;
        Assert.Same(other, Ads.FloatingNative);
        Assert.Null(other.EyeTip);

        panel.SetActive(false);
        // The card is removed once a frame has run after hiding the panel, and the slot then lets
        // go of it.
        _f.Host.RunFrames(1);
        Assert.False(card.Exists());
        Assert.Null(slot.Card);
    }

    [Fact]
    public void ClosingAFloatingCardTakesItsCanvasAlong()
    {
        AdCard card = Ads.ShowNativeAd(NativeAdPlacement.Other, false)!;
        _f.Host.RunFrames(1);
        _f.ClickOn(card.CloseButton!);
        Assert.Null(Ads.FloatingNative);
        // The canvas was made for the floating card, so closing must remove it too and not leave
        // an empty one behind.
        Assert.False(_f.HasObject("NativeAdCanvas"));
    }

    [Fact]
    public void TheLoopingBannerComesBackEveryIntervalUntilCancelled()
    {
        Ads.LoopBannerInterval = 10f;
        // Two creatives with different headlines make a change of banner visible: at 9 seconds the
        // first still shows, at 10.5 the second has replaced it.
        Ads.SetCreatives(new[]
        {
            new AdCreative("一", "", Engine.Maths.Color4.White),
            new AdCreative("二", "", Engine.Maths.Color4.White),
        });
        Ads.StartLoopBanner();
        Assert.Equal("一", Ads.CurrentBanner!.Creative.Headline);
        _f.Host.Advance(9f);
        Assert.Equal("一", Ads.CurrentBanner!.Creative.Headline);
        _f.Host.Advance(1.5f);
        Assert.Equal("二", Ads.CurrentBanner!.Creative.Headline);

        _f.ClickOn(Ads.CurrentBanner.CloseButton!);
        Assert.Null(Ads.CurrentBanner);
        // Closing a banner by hand does not stop the loop; within another interval the next one is
        // up.
        _f.Host.Advance(10f);
        Assert.NotNull(Ads.CurrentBanner);

        Ads.CancelLoopBanner();
        _f.Host.Advance(1f);
        Assert.Null(Ads.CurrentBanner);
        // Three whole intervals pass, so a timer that survived the cancel would have shown a
        // banner by now.
        _f.Host.Advance(30f);
        Assert.Null(Ads.CurrentBanner);
        Assert.False(Ads.IsLoopBannerRunning);
    }

    [Fact]
    public void TheTreasureWindowShowsTheGamesCardsMarkedAsAdsAndHoldsTheGameUntilClosed()
    {
        TreasureWindow window = Ads.OpenTreasure()!;
        _f.Host.RunFrames(1);
        Assert.True(PublisherOverlay.IsOpen);
        var cards = new List<AdCard>();
        window.SceneObject.GetComponentsInChildren(cards);
        Assert.Equal(TreasureWindow.Tiles, cards.Count);
        _f.ClickOn(window.CloseButton);
        Assert.False(PublisherOverlay.IsOpen);
        // Closing the window must also let the game's time run at its normal scale again.
        Assert.Equal(1f, _f.Host.Time.Scale);
    }

    [Fact]
    public void TheSplashCountsDownAndClosesOnItsOwnOrWhenSkipped()
    {
        SplashAdPanel splash = Ads.ShowSplash(3f);
        // A frame of zero length updates the label without using up any of the three seconds.
        _f.Host.RunFrames(1, 0f);
        Assert.Equal("跳过 3", UiFactory.ButtonLabel(splash.SkipButton)!.Text);
        _f.Host.Advance(2.9f);
        Assert.NotNull(Ads.CurrentSplash);
        // 2.9 + 0.3 = 3.2 seconds, just past the end of the countdown.
        _f.Host.Advance(0.3f);
        Assert.Null(Ads.CurrentSplash);

        SplashAdPanel second = Ads.ShowSplash(3f);
        _f.Host.RunFrames(1);
        _f.ClickOn(second.SkipButton);
        Assert.Null(Ads.CurrentSplash);
        Assert.Equal(1f, _f.Host.Time.Scale);
    }
}
