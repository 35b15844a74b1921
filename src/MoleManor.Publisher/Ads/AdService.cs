using MoleManor.Engine.Logging;

namespace MoleManor.Publisher.Ads;

/// <summary>
/// Stand-in for the publisher's advertising service. It has no ad network behind it: requests are
/// logged and counted so the game's flow around them can be seen and tested.
/// </summary>
public sealed class AdService
{
    private static AdService? _instance;

    public static AdService Instance => _instance ??= new AdService();

    /// <summary>Native-ad requests made so far, by placement.</summary>
    public IReadOnlyList<string> NativeRequests => _nativeRequests;
    private readonly List<string> _nativeRequests = new();

    /// <summary>Asks for the native ad of a placement; the stand-in logs it.</summary>
    public void ShowNativeAd(string placement, bool flag)
    {
        _nativeRequests.Add(placement);
        Log.Info("Native ad requested: {0}", placement);
    }

    /// <summary>Forgets recorded requests (a new run in tests).</summary>
    public static void Reset() => _instance = null;
}
