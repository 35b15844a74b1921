using MoleManor.Engine.Logging;

namespace MoleManor.Publisher.Ads;

/// <summary>Where a native ad is asked for.</summary>
public enum NativeAdPlacement
{
    Pause,
    Other,
}

/// <summary>
/// Stand-in for the publisher's advertising service. There is no ad network behind it: requests are
/// logged and recorded so the game's flow around them can be seen and tested.
/// </summary>
public sealed class AdService
{
    private static AdService? _instance;
    private readonly List<NativeAdPlacement> _nativeRequests = new();

    public static AdService Instance => _instance ??= new AdService();

    /// <summary>Native-ad requests made so far, in order.</summary>
    public IReadOnlyList<NativeAdPlacement> NativeRequests => _nativeRequests;

    /// <summary>Asks for the native ad of a placement; eyeTip shows the framework's "eye" hint.</summary>
    public void ShowNativeAd(NativeAdPlacement placement, bool eyeTip)
    {
        _nativeRequests.Add(placement);
        Log.Info("Native ad requested: {0}", placement);
    }

    /// <summary>Forgets recorded requests (a fresh run in tests).</summary>
    public static void Reset() => _instance = null;
}
