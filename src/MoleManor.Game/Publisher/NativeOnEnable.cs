using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>Shows a native ad of <see cref="nativeType"/> (eye tip off) every time its object is enabled.</summary>
public sealed class NativeOnEnable : Behaviour
{
    public NativeAdPlacement nativeType;

    protected override void OnEnable() => AdService.Instance.ShowNativeAd(nativeType, false);
}
