namespace MoleManor.Publisher.Ads;

/// <summary>Where a native ad is asked for.</summary>
public enum NativeAdPlacement
{
    Other = 0,
    Pause = 1,
    Result = 2,
}
