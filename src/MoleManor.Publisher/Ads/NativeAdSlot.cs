namespace MoleManor.Publisher.Ads;

/// <summary>
/// Where native ads of one placement appear (a frame on the pause panel). A native ad of that placement
/// goes into the slot instead of floating over the screen, also while the slot's panel is still hidden
/// (a pause asks for its ad just before the panel opens); the card goes when the panel is hidden again.
/// </summary>
public sealed class NativeAdSlot : Behaviour
{
    public NativeAdPlacement placement = NativeAdPlacement.Other;

    /// <summary>The card in the slot, if any.</summary>
    public AdCard? Card { get; internal set; }

    protected override void OnCreate() => AdService.Instance.AddSlot(this);

    protected override void OnDisable()
    {
        // A hidden panel's ad is over: the next showing asks for a new one.
        if (Card.Exists())
            SceneObject.Destroy(Card.SceneObject);
        Card = null;
    }

    protected override void OnDestroy() => AdService.Instance.RemoveSlot(this);
}
