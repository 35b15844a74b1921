namespace MoleManor.Game.Hud;

/// <summary>
/// Sizes a message banner's plate to its label: as wide as the text plus padding (between a minimum
/// and a maximum width; longer text wraps and the plate grows taller). It measures only when the text
/// changes, after the frame's updates, so a new message is drawn on a fitting plate in its first frame.
/// </summary>
public sealed class BannerFit : Behaviour
{
    public Label? label;
    public UiRect? plate;
    public Vec2 padding = new(40, 18);
    public float minWidth = 360;
    public float maxWidth = 1500;
    public float minHeight = 84;

    private string? _fitted;

    protected override void OnLateUpdate()
    {
        if (!label.Exists() || !plate.Exists() || ReferenceEquals(label.Text, _fitted))
            return;
        _fitted = label.Text;
        Vec2 text = label.GetPreferredSize(maxWidth - 2 * padding.x);
        plate.SizeDelta = new Vec2(
            Math.Clamp(text.x + 2 * padding.x, minWidth, maxWidth),
            Math.Max(text.y + 2 * padding.y, minHeight));
    }
}
