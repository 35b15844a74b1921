using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;

namespace MoleManor.Scenes;

/// <summary>Small builders for the scenes' menus and panels (1920x1080 reference units).</summary>
internal static class SceneUi
{
    // Opaque: what lies under a screen (the HUD, a tip, the pause panel) never shows through it.
    public static readonly Color4 PanelColor = new(0.10f, 0.12f, 0.16f, 1f);
    public static readonly Color4 ButtonColor = new(0.93f, 0.62f, 0.22f, 1f);
    public static readonly Color4 TitleColor = new(1f, 0.86f, 0.42f, 1f);

    /// <summary>
    /// A top-level canvas at a sort order of <see cref="MoleManor.Publisher.Ui.UiLayer"/>. fitSize is what its content needs
    /// (UI units): a smaller window scales it down to fit, and the player's UI scale grows it only as far
    /// as that still fits; by default the whole reference height at 4:3, so it grows only on wide windows.
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder, Vec2? fitSize = null)
    {
        Canvas canvas = UiFactory.Canvas(EngineHost.Current, name, sortOrder);
        canvas.FitSize = fitSize ?? DefaultFitSize;
        return canvas;
    }

    /// <summary>The 4:3 frame of the reference height that a screen's layout needs unless it says otherwise.</summary>
    public static readonly Vec2 DefaultFitSize = new(1440, 1080);

    /// <summary>A panel anchored at anchor (also its pivot), offset by position, of the given size.</summary>
    public static Image Panel(SceneObject parent, string name, Color4 color, Vec2 anchor, Vec2 position, Vec2 size) =>
        Place(UiFactory.Image(parent, name, size, color), anchor, position, size);

    /// <summary>A panel covering its whole parent.</summary>
    public static Image FullScreen(SceneObject parent, string name, Color4 color)
    {
        Image image = UiFactory.Image(parent, name, Vec2.Zero, color);
        image.Rect.Stretch();
        return image;
    }

    /// <summary>
    /// A label showing the text of key (content/Texts) in the player's language, following a change of
    /// language; an empty key leaves it empty for the code that fills it.
    /// </summary>
    public static Label Text(SceneObject parent, string name, string key, float fontSize, Color4 color, Vec2 anchor, Vec2 position, Vec2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Label label = Place(UiFactory.Label(parent, name, "", fontSize, size, alignment, color), anchor, position, size);
        if (key.Length > 0)
            label.Key = key;
        return label;
    }

    /// <summary>
    /// A label whose text of key names keys in braces ("按 {backpack} 或 Esc 关闭"): it follows the
    /// bindings, the device in use and the language (see <see cref="KeyHintLabel"/>).
    /// </summary>
    public static Label KeyHint(SceneObject parent, string name, string key, float fontSize, Color4 color, Vec2 anchor, Vec2 position, Vec2 size)
    {
        Label label = Text(parent, name, "", fontSize, color, anchor, position, size);
        KeyHintLabel hint = label.SceneObject.AddComponent<KeyHintLabel>();
        hint.label = label;
        hint.template = key;
        return label;
    }

    /// <summary>A button whose caption is the text of key (see <see cref="Text"/>).</summary>
    public static Button Button(SceneObject parent, string name, string key, Vec2 anchor, Vec2 position, Vec2 size, float fontSize = 44)
    {
        Button button = Place(UiFactory.Button(parent, name, "", size, ButtonColor, fontSize), anchor, position, size);
        if (key.Length > 0)
            UiFactory.ButtonLabel(button)!.Key = key;
        return button;
    }

    private static T Place<T>(T widget, Vec2 anchor, Vec2 position, Vec2 size) where T : Component
    {
        UiRect.Of(widget.SceneObject).SetAnchor(anchor, position, size);
        return widget;
    }

    /// <summary>A white disc with a soft edge, for round widgets (tinted by the image colour).</summary>
    public static Texture Disc => _disc ??= MakeDisc(128);
    private static Texture? _disc;

    private static Texture MakeDisc(int size)
    {
        var pixels = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                float alpha = Math.Clamp(r - d, 0f, 1f);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255f);
            }
        }
        return new Texture("Disc", size, size, pixels);
    }

    /// <summary>A camera that only clears to the sky (menus without a 3D scene).</summary>
    public static void SkyCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.AddComponent<MoleManor.Engine.Rendering.Camera>();
    }
}
