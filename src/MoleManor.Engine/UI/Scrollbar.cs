using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

/// <summary>
/// The vertical bar of a <see cref="ScrollView"/> (made by <see cref="ScrollView.AddScrollbar"/>): its
/// handle's length is the share of the content in view and its place is the scroll position, laid out
/// every UI pass. Dragging the handle scrolls the content with it; a press on the track beside the
/// handle moves a page toward the press. While everything fits, the bar is hidden and takes no pointer.
/// </summary>
public sealed class Scrollbar : UiElement, IPointerDownHandler, IDragHandler
{
    private bool _dragsHandle;
    private float _pressScroll;
    private float _share = 1f;

    /// <summary>The scroll view this bar moves.</summary>
    public ScrollView? View { get; internal set; }

    /// <summary>The handle: a child of the bar, stretched across it, placed by anchors along it.</summary>
    public UiRect? Handle { get; internal set; }

    /// <summary>The shortest handle as a share of the bar, so a long text still has one to grab.</summary>
    public float MinHandleShare { get; set; } = 0.08f;

    /// <summary>True while the content is longer than the view (the bar shows).</summary>
    public bool Shown { get; private set; }

    // Hides the bar (and lets the pointer through it) while there is nothing to scroll.
    internal AlphaGroup? Group { get; set; }

    // Sizes and places the handle for a view of the given size (UI units); called by the layout pass.
    internal void Place(Vec2 view)
    {
        ScrollView? v = View;
        if (v?.Content is null || Handle is null || !Handle.IsAlive || Group is null)
            return;
        float content = v.Content.SizeIn(view).y, range = content - view.y;
        Shown = range > 0.5f;
        Group.Alpha = Shown ? 1f : 0f;
        Group.BlocksPointer = Shown;
        if (!Shown)
            return;
        _share = MathF.Max(Mathf.Clamp01(view.y / content), MathF.Min(MinHandleShare, 1f));
        float down = Mathf.Clamp01(v.Content.AnchoredPosition.y / range); // 0 at the top, 1 at the bottom
        float top = 1f - down * (1f - _share);
        Handle.AnchorMin = new Vec2(0f, top - _share);
        Handle.AnchorMax = new Vec2(1f, top);
        Handle.SizeDelta = Vec2.Zero;
        Handle.AnchoredPosition = Vec2.Zero;
    }

    public void OnPointerDown(PointerEvent e)
    {
        ScrollView? v = View;
        if (v?.Content is null || Handle is null || !Shown)
            return;
        _dragsHandle = Handle.ContainsScreenPoint(e.Position);
        _pressScroll = v.Content.AnchoredPosition.y;
        if (_dragsHandle || !Handle.ScreenPointToLocalPoint(e.Position, out Vec2 local))
            return;
        // Beside the handle: a page up (press above it) or down.
        v.ScrollBy(local.y > 0f ? -v.Page : v.Page);
    }

    public void OnDrag(PointerEvent e)
    {
        ScrollView? v = View;
        float s = Rect.ScaleFactor;
        if (!_dragsHandle || v?.Content is null || s <= 0f)
            return;
        Vec2 view = v.Rect.Size;
        float range = v.Content.SizeIn(view).y - view.y;
        float travel = Rect.Size.y * (1f - _share); // how far the handle moves from top to bottom
        if (range <= 0f || travel <= 0f)
            return;
        // The handle follows the pointer from where it was pressed; down the screen scrolls down the text.
        float moved = (e.PressPosition.y - e.Position.y) / s;
        v.ScrollBy(_pressScroll + moved * range / travel - v.Content.AnchoredPosition.y);
    }
}
