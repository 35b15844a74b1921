using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>Cancels the looping native ad when the scene starts, if it runs.</summary>
public sealed class LoopNativeCancel : Behaviour
{
    protected override void OnStart()
    {
        if (AdService.Instance.IsLoopNativeRunning)
            AdService.Instance.CancelLoopNative();
        else
            Dorn_Debug.Log("已经停止了Loop Native");
    }
}
