using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

/// <summary>
/// Builds the common widgets in code, for scene and template builders: each call makes a child object
/// of parent (centred, with the given size in UI units) and returns its main component; place it
/// afterwards through <c>.Rect</c> (<see cref="UiRect.SetAnchor"/>, <see cref="UiRect.Stretch"/>).
/// Works inside and outside a build batch.
/// </summary>
public static class UiFactory
{
    private static readonly Vec2 Middle = new(0.5f, 0.5f);

    /// <summary>A root overlay canvas (1920x1080 reference, matched by height) in the host's scene.</summary>
    public static Canvas Canvas(EngineHost host, string name, int sortOrder = 0)
    {
        var obj = new SceneObject(name, host);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A world-space canvas under parent (a health bar above a creature), size in UI units, worldUnitsPerUnit its scale.</summary>
    public static Canvas WorldCanvas(SceneObject parent, string name, Vec2 size, float worldUnitsPerUnit = 0.01f)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalScale = new Vec3(worldUnitsPerUnit, worldUnitsPerUnit, worldUnitsPerUnit);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        UiRect.Of(obj).SizeDelta = size;
        return canvas;
    }

    /// <summary>An empty rectangle (a container for a layout group or a joystick area).</summary>
    public static UiRect Rect(SceneObject parent, string name, Vec2 size)
    {
        var obj = new SceneObject(name, parent);
        UiRect r = UiRect.Of(obj);
        r.SetAnchor(Middle, Vec2.Zero, size);
        return r;
    }

    /// <summary>A plain coloured image (a panel, a background, a bar); a raycast target.</summary>
    public static Image Image(SceneObject parent, string name, Vec2 size, Color4 color)
    {
        Image image = Rect(parent, name, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A label; not a raycast target.</summary>
    public static Label Label(SceneObject parent, string name, string text, float fontSize, Vec2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color4? color = null)
    {
        Label label = Rect(parent, name, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Color4.White;
        return label;
    }

    /// <summary>
    /// A button: a coloured image with a centred label child named "Text" (reach it with
    /// <see cref="ButtonLabel"/>) whose caption shrinks to fit the button rather than wrap.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string text, Vec2 size, Color4 color, float fontSize = 36f)
    {
        Image image = Image(parent, name, size, color);
        Button button = image.SceneObject.AddComponent<Button>();
        Label label = Label(image.SceneObject, "Text", text, fontSize, Vec2.Zero);
        label.Rect.Stretch();
        label.ShrinkToFit = true;
        return button;
    }

    /// <summary>The label made by <see cref="Button"/> (or the first label under any button).</summary>
    public static Label? ButtonLabel(Button button) => button.SceneObject.GetComponentInChildren<Label>(includeInactive: true);

    /// <summary>A horizontal 0..1 slider: a track image, a "Fill" image driven by the value, and no handle.</summary>
    public static Slider Slider(SceneObject parent, string name, Vec2 size, Color4 track, Color4 fill)
    {
        Image trackImage = Image(parent, name, size, track);
        Slider slider = trackImage.SceneObject.AddComponent<Slider>();
        Image fillImage = Image(trackImage.SceneObject, "Fill", Vec2.Zero, fill);
        fillImage.Rect.Stretch();
        fillImage.RaycastTarget = false;
        slider.FillImage = fillImage;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }

    /// <summary>A toggle: a box image with a "Checkmark" child shown while on, and a label to its right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string text, float boxSize, Color4 box, Color4 check, float fontSize = 32f)
    {
        UiRect row = Rect(parent, name, new Vec2(boxSize + 16 + fontSize * (text.Length + 1), boxSize));
        Image boxImage = Image(row.SceneObject, "Box", new Vec2(boxSize, boxSize), box);
        boxImage.Rect.SetAnchor(new Vec2(0, 0.5f), Vec2.Zero, new Vec2(boxSize, boxSize));
        Image checkImage = Image(boxImage.SceneObject, "Checkmark", Vec2.Zero, check);
        checkImage.Rect.Stretch(boxSize * 0.2f, boxSize * 0.2f, boxSize * 0.2f, boxSize * 0.2f);
        checkImage.RaycastTarget = false;
        Label label = Label(row.SceneObject, "Label", text, fontSize, Vec2.Zero, TextAnchor.MiddleLeft);
        label.Rect.Stretch(left: boxSize + 16);
        // The whole row takes the click: an invisible raycast target behind box and label.
        Image hit = row.SceneObject.AddComponent<Image>();
        hit.Color = Color4.Clear;
        Toggle toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Checkmark = checkImage;
        return toggle;
    }

    /// <summary>
    /// A clipped vertical scroll view with a scroll bar (shown while the rows do not fit) and a "Content"
    /// child holding a vertical layout that grows with its rows.
    /// </summary>
    public static ScrollView ScrollList(SceneObject parent, string name, Vec2 size, float spacing = 8f, Color4? background = null)
    {
        Image view = Image(parent, name, size, background ?? Color4.Clear);
        ScrollView scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.AddScrollbar();
        UiRect content = scroll.CreateContent();
        VerticalLayout layout = content.SceneObject.AddComponent<VerticalLayout>();
        layout.Spacing = spacing;
        layout.StretchChildren = true;
        layout.FitContent = true;
        return scroll;
    }
}
