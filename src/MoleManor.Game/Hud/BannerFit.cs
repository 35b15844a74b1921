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

    /// <summary>UI units kept free at each side of the canvas (the HUD's columns of readouts): a narrow window narrows the banner.</summary>
    public float sideRoom;

    /// <summary>
    /// With a top row (<see cref="topRowRoom"/> above 0): UI units kept free at each side on the row of
    /// readouts at the top. Where that leaves the banner <see cref="topRowWidth"/> or more it sits on that
    /// row at <see cref="topRowPosition"/>; a narrower window puts it under the row, where it was placed,
    /// between the columns of <see cref="sideRoom"/>.
    /// </summary>
    public float topRowRoom;
    public float topRowWidth = 640;
    public Vec2 topRowPosition;

    /// <summary>True while the banner sits on the top row (a wide window).</summary>
    public bool OnTopRow { get; private set; }

    private string? _fitted;
    private float _fittedWidth;
    private Vec2? _underRow;

    protected override void OnLateUpdate()
    {
        if (!label.Exists() || !plate.Exists())
            return;
        float widest = maxWidth;
        if (sideRoom > 0f && plate.ParentRect is UiRect canvas)
        {
            _underRow ??= plate.AnchoredPosition;
            float width = canvas.Size.x;
            OnTopRow = topRowRoom > 0f && width - 2f * topRowRoom >= topRowWidth;
            plate.AnchoredPosition = OnTopRow ? topRowPosition : _underRow.Value;
            widest = Math.Clamp(width - 2f * (OnTopRow ? topRowRoom : sideRoom), minWidth, maxWidth);
        }
        if (ReferenceEquals(label.Text, _fitted) && widest == _fittedWidth)
            return;
        _fitted = label.Text;
        _fittedWidth = widest;
        Vec2 text = label.GetPreferredSize(widest - 2 * padding.x);
        plate.SizeDelta = new Vec2(
            Math.Clamp(text.x + 2 * padding.x, minWidth, widest),
            Math.Max(text.y + 2 * padding.y, minHeight));
    }
}
