using MoleManor.Engine.Core;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

/// <summary>
/// A clipped viewport over a longer <see cref="Content"/> (the sell list, the privacy text). Dragging
/// anywhere inside and the mouse wheel move the content; it stays within its bounds (no elastic
/// overshoot). The content is expected anchored to the viewport's top-left with its pivot at its
/// top-left (<see cref="CreateContent"/> makes one so): position (0, 0) shows its top, and its
/// anchored y grows as it scrolls up. A press that turns into a drag here cancels the click of a
/// button inside. <see cref="AddScrollbar"/> gives it a bar to see where it is and to drag. The topmost
/// scroll view on screen also moves with Page Up / Page Down, Home / End, and the arrow keys while no
/// screen takes them for its focus (see <see cref="UiSystem"/>).
/// </summary>
public sealed class ScrollView : UiElement, IBeginDragHandler, IDragHandler, IScrollHandler
{
    public UiRect? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>UI units moved per wheel notch (and per arrow key).</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>The bar made by <see cref="AddScrollbar"/>, if any.</summary>
    public Scrollbar? Bar { get; private set; }

    private const float BarGap = 8f;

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
        r.SizeDelta = new Vec2(Bar is null ? 0f : -(Bar.Rect.SizeDelta.x + BarGap), 0);
        Content = r;
        return r;
    }

    /// <summary>
    /// Adds (or returns) a vertical bar of the given width (UI units) along the viewport's right edge; the
    /// content made by <see cref="CreateContent"/> narrows to leave it room.
    /// </summary>
    public Scrollbar AddScrollbar(float width = 20f, Color4? track = null, Color4? handle = null)
    {
        if (Bar is not null && Bar.IsAlive)
            return Bar;
        var obj = new SceneObject("Scrollbar", SceneObject);
        UiRect r = UiRect.Of(obj);
        r.AnchorMin = new Vec2(1, 0);
        r.AnchorMax = new Vec2(1, 1);
        r.Pivot = new Vec2(1, 0.5f);
        r.AnchoredPosition = Vec2.Zero;
        r.SizeDelta = new Vec2(width, 0);
        obj.AddComponent<Image>().Color = track ?? new Color4(0f, 0f, 0f, 0.18f);
        AlphaGroup group = obj.AddComponent<AlphaGroup>();
        var handleObj = new SceneObject("Handle", obj);
        Image grip = handleObj.AddComponent<Image>();
        grip.Color = handle ?? new Color4(0.5f, 0.5f, 0.5f, 0.85f);
        Scrollbar bar = obj.AddComponent<Scrollbar>();
        bar.View = this;
        bar.Handle = grip.Rect;
        bar.Group = group;
        Bar = bar;
        if (Content is not null && Content.IsAlive)
            Content.SizeDelta = new Vec2(Content.SizeDelta.x - width - BarGap, Content.SizeDelta.y);
        return bar;
    }

    /// <summary>Moves the content by the given UI units, down the text when positive, within its range.</summary>
    public void ScrollBy(float units)
    {
        if (Content is null || !Vertical)
            return;
        Content.AnchoredPosition += new Vec2(0, units);
        Clamp(Rect.Size);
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

    /// <summary>One page (Page Down, a press on the bar's track): most of the view's height, so a line of the last page stays in view.</summary>
    public float Page => Rect.Size.y * 0.9f;

    // The keys of the topmost scroll view: a line, a page, or to either end.
    internal void ScrollByKeys(InputState input, bool arrows)
    {
        if (input.GetKeyDown(Key.PageDown))
            ScrollBy(Page);
        else if (input.GetKeyDown(Key.PageUp))
            ScrollBy(-Page);
        else if (input.GetKeyDown(Key.End))
            ScrollBy(float.MaxValue / 4f);
        else if (input.GetKeyDown(Key.Home))
            ScrollBy(-float.MaxValue / 4f);
        else if (arrows && input.GetKeyDown(Key.Down))
            ScrollBy(ScrollSensitivity);
        else if (arrows && input.GetKeyDown(Key.Up))
            ScrollBy(-ScrollSensitivity);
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
        if (Bar is not null && Bar.IsAlive)
            Bar.Place(view);
    }
}
