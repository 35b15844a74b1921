namespace MoleManor.Publisher.Ui;

/// <summary>The framework's own look: light cards, dark text, its accent colours, and small builders.</summary>
internal static class PublisherUi
{
    public static readonly Color4 Shade = new(0f, 0f, 0f, 0.62f);
    public static readonly Color4 Card = new(0.98f, 0.97f, 0.94f, 1f);
    public static readonly Color4 Ink = new(0.18f, 0.14f, 0.10f, 1f);
    public static readonly Color4 SoftInk = new(0.42f, 0.38f, 0.33f, 1f);
    public static readonly Color4 Confirm = new(0.20f, 0.66f, 0.33f, 1f);
    public static readonly Color4 Cancel = new(0.72f, 0.72f, 0.70f, 1f);
    public static readonly Color4 AdMark = new(0.95f, 0.55f, 0.10f, 1f);

    /// <summary>
    /// A new top-level canvas of the framework in the running host's scene, laid out to show fitSize UI
    /// units (by default the reference height at 4:3): the player's UI scale grows it only as far as they fit.
    /// </summary>
    public static Canvas Canvas(string name, int sortOffset = 0, Vec2? fitSize = null)
    {
        Canvas canvas = UiFactory.Canvas(EngineHost.Current, name, PublisherOverlay.SortOrder + sortOffset);
        canvas.FitSize = fitSize ?? new Vec2(1440, 1080);
        return canvas;
    }

    public static T Place<T>(T widget, Vec2 anchor, Vec2 position, Vec2 size) where T : Component
    {
        UiRect.Of(widget.SceneObject).SetAnchor(anchor, position, size);
        return widget;
    }

    public static Image Stretched(SceneObject parent, string name, Color4 color)
    {
        Image image = UiFactory.Image(parent, name, Vec2.Zero, color);
        image.Rect.Stretch();
        return image;
    }

    public static Label Text(SceneObject parent, string name, string text, float size, Color4 color, Vec2 anchor, Vec2 position, Vec2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Label label = Place(UiFactory.Label(parent, name, text, size, box, alignment, color), anchor, position, box);
        return label;
    }

    public static Button Button(SceneObject parent, string name, string text, Color4 color, Vec2 anchor, Vec2 position, Vec2 size, float fontSize = 40f) =>
        Place(UiFactory.Button(parent, name, text, size, color, fontSize), anchor, position, size);

    /// <summary>The small orange "广告" tag every stand-in ad carries.</summary>
    public static Image AdTag(SceneObject parent, Vec2 anchor, Vec2 position, float height = 40f)
    {
        Image tag = Place(UiFactory.Image(parent, "AdTag", new Vec2(height * 1.9f, height), AdMark), anchor, position, new Vec2(height * 1.9f, height));
        tag.RaycastTarget = false;
        Label text = UiFactory.Label(tag.SceneObject, "Text", "广告", height * 0.7f, Vec2.Zero, TextAnchor.MiddleCenter, Color4.White);
        text.Rect.Stretch();
        return tag;
    }

    /// <summary>A white "play" triangle pointing right (the video mark), tinted by the image colour.</summary>
    public static Texture PlayMark => _playMark ??= MakePlayMark(64);
    private static Texture? _playMark;

    private static Texture MakePlayMark(int size)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            // The triangle's right edge narrows linearly from the left side's full height to its tip.
            float half = size * 0.5f;
            float dy = MathF.Abs(y + 0.5f - half) / half;
            float right = size * (1f - dy);
            for (int x = 0; x < size; x++)
            {
                float alpha = Math.Clamp(right - (x + 0.5f), 0f, 1f);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255f);
            }
        }
        return new Texture("PlayMark", size, size, pixels);
    }
}
