namespace MoleManor.Publisher.Ads;

/// <summary>
/// Where native ads of one placement appear (a frame on the pause panel). While the slot is active, the
/// advertising service puts that placement's card into it instead of floating it over the screen; the
/// card goes when the slot's panel is hidden.
/// </summary>
public sealed class NativeAdSlot : Behaviour
{
    public NativeAdPlacement placement = NativeAdPlacement.Other;

    /// <summary>The card in the slot, if any.</summary>
    public AdCard? Card { get; internal set; }

    protected override void OnEnable() => AdService.Instance.AddSlot(this);

    protected override void OnDisable()
    {
        AdService.Instance.RemoveSlot(this);
        // A hidden panel's ad is over: the next showing asks for a new one.
        if (Card.Exists())
            SceneObject.Destroy(Card!.SceneObject);
        Card = null;
    }
}
