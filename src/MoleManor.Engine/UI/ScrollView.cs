using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

/// <summary>
/// A clipped viewport over a longer <see cref="Content"/> (the sell list, the privacy text). Dragging
/// anywhere inside and the mouse wheel move the content; it stays within its bounds (no elastic
/// overshoot). The content is expected anchored to the viewport's top-left with its pivot at its
/// top-left (<see cref="CreateContent"/> makes one so): position (0, 0) shows its top, and its
/// anchored y grows as it scrolls up. A press that turns into a drag here cancels the click of a
/// button inside.
/// </summary>
public sealed class ScrollView : UiElement, IBeginDragHandler, IDragHandler, IScrollHandler
{
    public UiRect? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>UI units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Makes (or returns) a child "Content" spanning the viewport's width, anchored at its top.</summary>
    public UiRect CreateContent()
    {
        if (Content is not null && Content.IsAlive)
            return Content;
        var obj = new SceneObject("Content", SceneObject);
        UiRect r = UiRect.Of(obj);
        r.AnchorMin = new Vec2(0, 1);
        r.AnchorMax = new Vec2(1, 1);
        r.Pivot = new Vec2(0, 1);
        r.AnchoredPosition = Vec2.Zero;
        r.SizeDelta = new Vec2(0, 0);
        Content = r;
        return r;
    }

    /// <summary>How far the content can move: (horizontal, vertical) in UI units, never negative.</summary>
    public Vec2 ScrollRange
    {
        get
        {
            if (Content is null)
                return Vec2.Zero;
            Vec2 view = Rect.Size;
            Vec2 content = Content.SizeIn(view);
            return new Vec2(MathF.Max(0, content.x - view.x), MathF.Max(0, content.y - view.y));
        }
    }

    /// <summary>1 at the top, 0 at the bottom (1 when there is nothing to scroll).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float range = ScrollRange.y;
            return Content is null || range <= 0 ? 1f : 1f - Mathf.Clamp01(Content.AnchoredPosition.y / range);
        }
        set
        {
            if (Content is null)
                return;
            float range = ScrollRange.y;
            Content.AnchoredPosition = new Vec2(Content.AnchoredPosition.x, (1f - Mathf.Clamp01(value)) * range);
        }
    }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        float s = Rect.ScaleFactor;
        if (Content is null || s <= 0)
            return;
        Vec2 d = e.Delta / s;
        Content.AnchoredPosition += new Vec2(Horizontal ? d.x : 0, Vertical ? d.y : 0);
        Clamp(Rect.Size);
    }

    public void OnScroll(float amount, PointerEvent e)
    {
        if (Content is null)
            return;
        float step = amount * ScrollSensitivity;
        if (Vertical)
            Content.AnchoredPosition += new Vec2(0, -step);
        else if (Horizontal)
            Content.AnchoredPosition += new Vec2(step, 0);
        Clamp(Rect.Size);
    }

    /// <summary>Keeps the content inside its range for a viewport of the given size (UI units).</summary>
    internal void Clamp(Vec2 view)
    {
        if (Content is null || !Content.IsAlive)
            return;
        Vec2 content = Content.SizeIn(view);
        Vec2 p = Content.AnchoredPosition;
        float x = Horizontal ? Mathf.Clamp(p.x, -MathF.Max(0, content.x - view.x), 0) : p.x;
        float y = Vertical ? Mathf.Clamp(p.y, 0, MathF.Max(0, content.y - view.y)) : p.y;
        if (x != p.x || y != p.y)
            Content.AnchoredPosition = new Vec2(x, y);
    }
}
