namespace MoleManor.Game.Creature;

/// <summary>
/// The creature's floating health bar: a small world-space canvas, a dark frame and a red fill that
/// empties from the right. 1.5 × 0.18 units at the creature's own scale.
/// </summary>
public static class HealthBarTemplate
{
    /// <summary>UI units of the bar; one UI unit is <see cref="UNIT"/> world units.</summary>
    public static readonly Vec2 SIZE = new(150f, 18f);

    public const float UNIT = 0.01f;
    public const float BORDER = 3f;

    public static readonly Color4 FRAME_COLOR = new(0.08f, 0.06f, 0.05f, 0.85f);
    public static readonly Color4 FILL_COLOR = new(0.86f, 0.2f, 0.16f, 1f);

    /// <summary>A template whose root carries the canvas and the <see cref="HealthBarUI"/>.</summary>
    public static Template Create() => new("HealthBar", host =>
    {
        var root = new SceneObject("HealthBar", host);
        root.Transform.LocalScale = new Vec3(UNIT, UNIT, UNIT);
        UiRect.Of(root).SizeDelta = SIZE;
        root.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;

        Image frame = new SceneObject("Frame", root).AddComponent<Image>();
        frame.Color = FRAME_COLOR;
        frame.RaycastTarget = false;
        frame.Rect.Stretch();

        Image fill = new SceneObject("Fill", root).AddComponent<Image>();
        fill.Color = FILL_COLOR;
        fill.RaycastTarget = false;
        fill.Rect.Stretch(BORDER, BORDER, BORDER, BORDER);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 1f;

        root.AddComponent<HealthBarUI>().healthBarFill = fill;
        return root;
    });
}
