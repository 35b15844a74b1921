using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;

namespace MoleManor;

/// <summary>Small builders for the scenes' menus and panels (1920x1080 reference units).</summary>
internal static class SceneUi
{
    public static readonly Color4 PanelColor = new(0.10f, 0.12f, 0.16f, 0.88f);
    public static readonly Color4 ButtonColor = new(0.93f, 0.62f, 0.22f, 1f);
    public static readonly Color4 TitleColor = new(1f, 0.86f, 0.42f, 1f);

    public static Canvas Canvas(string name, int sortOrder)
    {
        var obj = new SceneObject(name);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A panel anchored at anchor (also its pivot), offset by position, of the given size.</summary>
    public static Image Panel(SceneObject parent, string name, Color4 color, Vec2 anchor, Vec2 position, Vec2 size)
    {
        var obj = new SceneObject(name, parent);
        Image image = obj.AddComponent<Image>();
        image.Color = color;
        image.Rect.SetAnchor(anchor, position, size);
        return image;
    }

    /// <summary>A panel covering its whole parent.</summary>
    public static Image FullScreen(SceneObject parent, string name, Color4 color)
    {
        var obj = new SceneObject(name, parent);
        Image image = obj.AddComponent<Image>();
        image.Color = color;
        image.Rect.Stretch();
        return image;
    }

    public static Label Text(SceneObject parent, string name, string text, float fontSize, Color4 color, Vec2 anchor, Vec2 position, Vec2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var obj = new SceneObject(name, parent);
        Label label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.Rect.SetAnchor(anchor, position, size);
        return label;
    }

    public static Button Button(SceneObject parent, string name, string caption, Vec2 anchor, Vec2 position, Vec2 size, float fontSize = 44)
    {
        Image image = Panel(parent, name, ButtonColor, anchor, position, size);
        Button button = image.SceneObject.AddComponent<Button>();
        var labelObj = new SceneObject("Label", image.SceneObject);
        Label label = labelObj.AddComponent<Label>();
        label.Text = caption;
        label.FontSize = fontSize;
        label.Color = Color4.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Rect.Stretch();
        return button;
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
