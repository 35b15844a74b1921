using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.UI;

/// <summary>An element of the UI (text, image, button, layout): a component that lives on an object with a <see cref="UiRect"/> (added when missing).</summary>
public abstract class UiElement : Component
{
    private UiRect? _rect;

    /// <summary>This object's UI rectangle (added on first use when the object has none).</summary>
    public UiRect Rect => _rect is not null && _rect.IsAlive ? _rect : _rect = UiRect.Of(SceneObject);

    /// <summary>The root canvas this widget is drawn in, if any.</summary>
    public Canvas? Canvas => Rect.Canvas;

    protected override void OnCreate() => _ = Rect;
}

/// <summary>
/// Something a UI object draws (an image, a label). One per object. Graphics with
/// <see cref="RaycastTarget"/> on are what the pointer hits; the event then goes to the nearest handler
/// on the object or its ancestors.
/// </summary>
public abstract class Graphic : UiElement
{
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Whether the pointer can hit this graphic (alpha does not matter).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplier set by a button, toggle or slider for its state (normal, hover, pressed, disabled).</summary>
    public Color4 StateTint { get; internal set; } = Color4.White;

    /// <summary>Draws into the frame's rectangle; alpha is the product of the enclosing alpha groups.</summary>
    internal abstract void Draw(UiDrawContext ctx, in UiFrame frame, float alpha);

    internal Color4 FinalColor(Color4 baseColor, float alpha)
    {
        Color4 c = baseColor * StateTint;
        return c.WithAlpha(c.a * alpha);
    }
}

/// <summary>Per-pass drawing state: the device, the screen height for flipping y, and the clip stack.</summary>
internal sealed class UiDrawContext
{
    private readonly List<Rect> _clips = new();

    public IRenderDevice Device { get; private set; } = null!;
    public float ScreenHeight { get; private set; }

    public void Begin(IRenderDevice device, float screenHeight)
    {
        Device = device;
        ScreenHeight = screenHeight;
        _clips.Clear();
    }

    /// <summary>A rectangle in pixels from the bottom-left turned into pixels from the top-left.</summary>
    public Rect ToTopLeft(Rect r) => new(r.x, ScreenHeight - r.y - r.height, r.width, r.height);

    public Vec2 ToTopLeft(Vec2 p) => new(p.x, ScreenHeight - p.y);

    /// <summary>Clips to r (bottom-left pixels) intersected with the current clip; false when nothing is left.</summary>
    public void PushClip(Rect bottomLeft)
    {
        Rect r = ToTopLeft(bottomLeft);
        if (_clips.Count > 0)
            r = Intersect(r, _clips[^1]);
        _clips.Add(r);
        Device.PushClip(r);
    }

    public void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        Device.PopClip();
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
