using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>Starts the looping native ad when the scene starts, unless it runs already.</summary>
public sealed class LoopNativeStarter : Behaviour
{
    protected override void OnStart()
    {
        if (AdService.Instance.IsLoopNativeRunning)
            Dorn_Debug.Log("已经启动LoopNative了");
        else
            AdService.Instance.StartLoopNative();
    }
}
