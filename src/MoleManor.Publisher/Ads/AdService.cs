using MoleManor.Publisher.Ui;

namespace MoleManor.Publisher.Ads;

/// <summary>
/// Stand-in for the publisher's advertising service. There is no ad network behind it: every ad is one
/// of the game's own cards (<see cref="Creatives"/>, taken in turn) tagged "广告", drawn by the
/// framework in the running host's scene, and every request is logged.
/// </summary>
public sealed class AdService
{
    /// <summary>The card shown while the game has given none.</summary>
    public static readonly AdCreative FallbackCreative = new("精彩推荐", "更多好玩的内容，敬请期待", new Color4(0.28f, 0.45f, 0.70f, 1f));

    private readonly List<NativeAdPlacement> _nativeRequests = new();
    private readonly List<AdCreative> _creatives = new();
    private int _nextCreative;
    private readonly List<NativeAdSlot> _slots = new();
    private RewardedVideoPanel? _video;
    private AdCard? _floatingNative;
    private AdCard? _banner;
    private SplashAdPanel? _splash;
    private TreasureWindow? _treasure;
    private double _nextLoopBanner;
    private double _nextLoopNative;
    private bool _ticking;

    /// <summary>The current host's ad service, made on first use.</summary>
    public static AdService Instance => HostRegistry.Shared(static () => new AdService());

    /// <summary>Native-ad requests made so far, in order.</summary>
    public IReadOnlyList<NativeAdPlacement> NativeRequests => _nativeRequests;

    /// <summary>The cards ads show, in turn; set by the game at start-up.</summary>
    public IReadOnlyList<AdCreative> Creatives => _creatives;

    /// <summary>Real seconds a rewarded video runs before it counts as watched.</summary>
    public float RewardedVideoSeconds { get; set; } = 15f;

    /// <summary>The rewarded video on screen, if any.</summary>
    public RewardedVideoPanel? CurrentVideo => _video.Exists() ? _video : null;

    /// <summary>Replaces the cards ads show.</summary>
    public void SetCreatives(IEnumerable<AdCreative> creatives)
    {
        _creatives.Clear();
        _creatives.AddRange(creatives);
        _nextCreative = 0;
    }

    /// <summary>The next card in turn (the fallback when the game gave none).</summary>
    public AdCreative NextCreative()
    {
        if (_creatives.Count == 0)
            return FallbackCreative;
        AdCreative c = _creatives[_nextCreative % _creatives.Count];
        _nextCreative = (_nextCreative + 1) % _creatives.Count;
        return c;
    }

    /// <summary>
    /// Plays a rewarded video over the whole window. onSuccess runs once, after the panel closed, only
    /// when the video was watched to the end; closing it early runs onClosedEarly instead (if given). While
    /// one plays, another request is refused (logged) and neither callback ever runs.
    /// </summary>
    public RewardedVideoPanel? ShowRewardedVideo(Action? onSuccess, Action? onClosedEarly = null)
    {
        if (CurrentVideo is not null)
        {
            Log.Warning("Rewarded video requested while one is playing; ignored");
            return null;
        }
        AdCreative creative = NextCreative();
        Log.Info("Rewarded video: {0} ({1:F0} s)", creative.Headline, RewardedVideoSeconds);
        _video = RewardedVideoPanel.Build(creative, MathF.Max(0.1f, RewardedVideoSeconds), onSuccess, onClosedEarly);
        return _video;
    }

    /// <summary>Asks the strategy before banners, native ads other than the pause one, and the treasure window.</summary>
    public AdLimitBase Limit { get; set; } = new();

    /// <summary>Real seconds between two showings of the looping banner and of the looping native ad.</summary>
    public float LoopBannerInterval { get; set; } = 30f;

    public float LoopNativeInterval { get; set; } = 45f;

    public bool IsLoopBannerRunning { get; private set; }

    public bool IsLoopNativeRunning { get; private set; }

    /// <summary>The banner strip on screen, if any.</summary>
    public AdCard? CurrentBanner => _banner.Exists() ? _banner : null;

    /// <summary>The native card floating over the screen (one shown outside any slot), if any.</summary>
    public AdCard? FloatingNative => _floatingNative.Exists() ? _floatingNative : null;

    public SplashAdPanel? CurrentSplash => _splash.Exists() ? _splash : null;

    public TreasureWindow? CurrentTreasure => _treasure.Exists() ? _treasure : null;

    /// <summary>
    /// Shows the native ad of a placement: in the <see cref="NativeAdSlot"/> of that placement when
    /// there is one, else as a card floating at the lower right (replacing the last floating one).
    /// eyeTip adds the framework's rest hint under it. Placements other than the pause ask <see cref="Limit"/>.
    /// </summary>
    public AdCard? ShowNativeAd(NativeAdPlacement placement, bool eyeTip)
    {
        _nativeRequests.Add(placement);
        Log.Info("Native ad requested: {0}", placement);
        if (placement != NativeAdPlacement.Pause && !Limit.CanShowOtherNative())
        {
            Log.Info("Native ad {0} held back by the ad limits", placement);
            return null;
        }
        NativeAdSlot? slot = FindSlot(placement);
        if (slot is not null)
        {
            if (slot.Card.Exists())
                SceneObject.Destroy(slot.Card.SceneObject);
            slot.Card = AdCard.Build(slot.SceneObject, "NativeAd", NextCreative(), closable: true, eyeTip, wide: false);
            return slot.Card;
        }
        if (FloatingNative is not null)
            SceneObject.Destroy(_floatingNative!.Transform.Root.SceneObject);
        Canvas canvas = PublisherUi.Canvas("NativeAdCanvas", 5);
        UiRect frame = UiFactory.Rect(canvas.SceneObject, "Frame", new Vec2(560, 320));
        frame.SetAnchor(new Vec2(1f, 0f), new Vec2(-30, 30), new Vec2(560, 320));
        _floatingNative = AdCard.Build(frame.SceneObject, "NativeAd", NextCreative(), closable: true, eyeTip, wide: false, closes: canvas.SceneObject);
        return _floatingNative;
    }

    /// <summary>Shows the banner strip along the bottom edge (a new card replaces the one there); asks <see cref="Limit"/>.</summary>
    public AdCard? ShowBanner()
    {
        Log.Info("Banner requested");
        if (!Limit.CanShowBanner())
        {
            Log.Info("Banner held back by the ad limits");
            return null;
        }
        HideBanner();
        Canvas canvas = PublisherUi.Canvas("BannerCanvas", 4);
        UiRect frame = UiFactory.Rect(canvas.SceneObject, "Frame", new Vec2(1200, 140));
        frame.SetAnchor(new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(1200, 140));
        _banner = AdCard.Build(frame.SceneObject, "Banner", NextCreative(), closable: true, eyeTip: false, wide: true, closes: canvas.SceneObject);
        return _banner;
    }

    public void HideBanner()
    {
        if (CurrentBanner is not null)
            SceneObject.Destroy(_banner!.Transform.Root.SceneObject);
        _banner = null;
    }

    /// <summary>Shows a banner now and a fresh one every <see cref="LoopBannerInterval"/> until cancelled.</summary>
    public void StartLoopBanner()
    {
        IsLoopBannerRunning = true;
        EnsureTicking();
        ShowBanner();
        _nextLoopBanner = Time.RealElapsed + LoopBannerInterval;
        Log.Info("Loop banner started ({0:F0} s)", LoopBannerInterval);
    }

    public void CancelLoopBanner()
    {
        IsLoopBannerRunning = false;
        HideBanner();
        Log.Info("Loop banner cancelled");
    }

    /// <summary>Shows a native ad (placement Other) now and again every <see cref="LoopNativeInterval"/> until cancelled.</summary>
    public void StartLoopNative()
    {
        IsLoopNativeRunning = true;
        EnsureTicking();
        ShowNativeAd(NativeAdPlacement.Other, false);
        _nextLoopNative = Time.RealElapsed + LoopNativeInterval;
        Log.Info("Loop native started ({0:F0} s)", LoopNativeInterval);
    }

    public void CancelLoopNative()
    {
        IsLoopNativeRunning = false;
        if (FloatingNative is not null)
            SceneObject.Destroy(_floatingNative!.Transform.Root.SceneObject);
        Log.Info("Loop native cancelled");
    }

    /// <summary>Opens the treasure window (a board of recommended cards); asks <see cref="Limit"/>.</summary>
    public TreasureWindow? OpenTreasure()
    {
        Log.Info("Treasure window requested");
        if (!Limit.CanShowTreasure())
        {
            Log.Info("Treasure window held back by the ad limits");
            return null;
        }
        if (CurrentTreasure is not null)
            return _treasure;
        _treasure = TreasureWindow.Build(NextCreative);
        return _treasure;
    }

    /// <summary>The splash advertisement over the whole window for the given real seconds (skippable).</summary>
    public SplashAdPanel ShowSplash(float seconds)
    {
        if (CurrentSplash is not null)
            return _splash!;
        AdCreative creative = NextCreative();
        Log.Info("Splash advertisement: {0} ({1:F0} s)", creative.Headline, seconds);
        _splash = SplashAdPanel.Build(creative, MathF.Max(0.1f, seconds));
        return _splash;
    }

    internal void AddSlot(NativeAdSlot slot)
    {
        if (!_slots.Contains(slot))
            _slots.Add(slot);
    }

    internal void RemoveSlot(NativeAdSlot slot) => _slots.Remove(slot);

    // An active slot first, else one whose panel is about to open.
    private NativeAdSlot? FindSlot(NativeAdPlacement placement)
    {
        NativeAdSlot? hidden = null;
        for (int i = _slots.Count - 1; i >= 0; i--)
        {
            NativeAdSlot s = _slots[i];
            if (!s.IsAlive)
                _slots.RemoveAt(i);
            else if (s.placement != placement || !s.Enabled)
                continue;
            else if (s.SceneObject.ActiveInHierarchy)
                return s;
            else
                hidden ??= s;
        }
        return hidden;
    }

    private void EnsureTicking()
    {
        if (_ticking)
            return;
        _ticking = true;
        Platform.PublisherRuntime.Current.Ticked += Tick;
    }

    // The looping ads come back in real time, in whatever scene is running.
    private void Tick()
    {
        double now = Time.RealElapsed;
        if (IsLoopBannerRunning && now >= _nextLoopBanner)
        {
            ShowBanner();
            _nextLoopBanner = now + LoopBannerInterval;
        }
        if (IsLoopNativeRunning && now >= _nextLoopNative)
        {
            ShowNativeAd(NativeAdPlacement.Other, false);
            _nextLoopNative = now + LoopNativeInterval;
        }
    }
}
