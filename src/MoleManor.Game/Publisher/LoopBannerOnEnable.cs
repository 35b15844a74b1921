using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>Starts the looping banner each time its object is enabled, unless it runs already (silently).</summary>
public sealed class LoopBannerOnEnable : Behaviour
{
    protected override void OnEnable()
    {
        if (!AdService.Instance.IsLoopBannerRunning)
            AdService.Instance.StartLoopBanner();
    }
}
