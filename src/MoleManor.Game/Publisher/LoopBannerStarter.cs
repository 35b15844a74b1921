using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>Starts the looping banner when the scene starts, unless it runs already.</summary>
public sealed class LoopBannerStarter : Behaviour
{
    protected override void OnStart()
    {
        if (AdService.Instance.IsLoopBannerRunning)
            Dorn_Debug.Log("已经启动Loop Banner了");
        else
            AdService.Instance.StartLoopBanner();
    }
}
