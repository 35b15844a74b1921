using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>Cancels the looping banner when the scene starts, if it runs.</summary>
public sealed class LoopBannerCancel : Behaviour
{
    protected override void OnStart()
    {
        if (AdService.Instance.IsLoopBannerRunning)
            AdService.Instance.CancelLoopBanner();
        else
            Dorn_Debug.Log("已经停止了Loop Banner");
    }
}
