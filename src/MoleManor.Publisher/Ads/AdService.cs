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

    private static AdService? _instance;
    private readonly List<NativeAdPlacement> _nativeRequests = new();
    private readonly List<AdCreative> _creatives = new();
    private int _nextCreative;
    private RewardedVideoPanel? _video;

    public static AdService Instance => _instance ??= new AdService();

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
    /// when the video was watched to the end; closing it early runs nothing. While one plays, another
    /// request is refused (logged) and its callback never runs.
    /// </summary>
    public RewardedVideoPanel? ShowRewardedVideo(Action? onSuccess)
    {
        if (CurrentVideo is not null)
        {
            Log.Warning("Rewarded video requested while one is playing; ignored");
            return null;
        }
        AdCreative creative = NextCreative();
        Log.Info("Rewarded video: {0} ({1:F0} s)", creative.Headline, RewardedVideoSeconds);
        _video = RewardedVideoPanel.Build(creative, MathF.Max(0.1f, RewardedVideoSeconds), onSuccess);
        return _video;
    }

    /// <summary>Asks for the native ad of a placement; eyeTip shows the framework's "eye" hint.</summary>
    public void ShowNativeAd(NativeAdPlacement placement, bool eyeTip)
    {
        _nativeRequests.Add(placement);
        Log.Info("Native ad requested: {0}", placement);
    }

    /// <summary>Forgets the service and the framework's open panels (a fresh run in tests).</summary>
    public static void Reset()
    {
        _instance = null;
        PublisherOverlay.Reset();
        Dialogs.DialogService.Reset();
    }
}
