using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>Starts the looping native ad each time its object is enabled, unless it runs already (silently).</summary>
public sealed class LoopNativeOnEnable : Behaviour
{
    protected override void OnEnable()
    {
        if (!AdService.Instance.IsLoopNativeRunning)
            AdService.Instance.StartLoopNative();
    }
}
