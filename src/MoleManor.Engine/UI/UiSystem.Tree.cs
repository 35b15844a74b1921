/*
 * Walks the UI tree down from each root canvas to lay it out, find what the pointer is over, or
 * draw it. Pass sorts the roots back to front through CollectRoots and calls Visit on each, which
 * settles an object's frame, draws or hit-tests it, then recurses into its children. Children and
 * later siblings come last, so the last match is the topmost. Drawing relies on an earlier input
 * pass for layout inside faded branches, where it returns early. Results travel through _hit,
 * _topScroll and the optional Layout report.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.UI;

// Drawing, and the tree walk shared by layout, hit testing and drawing.
public sealed partial class UiSystem
{
    // ---- Drawing --------------------------------------------------------------------------------

    internal void Draw(IRenderDevice device)
    {
        // Runs before the pass so that what a refresh changes is drawn in this frame; a failing
        // widget is logged and the rest still refresh.
        for (int i = 0; i < _selectables.Count; i++)
        {
            try
            {
                _selectables[i].Refresh();
            }
            catch (Exception e)
            {
                Log.Error("UI refresh of {0} failed: {1}", _selectables[i].Name, e);
            }
        }
        // Both must begin before the pass: graphics draw into _draw, and Record appends to the
        // report, which would otherwise still hold the last frame's elements.
        _draw.Begin(device, _host.Devices.Window.Height);
        Layout?.Begin(_host.Devices.Window.Width, _host.Devices.Window.Height);
        Pass(PassKind.Draw, default);
    }

    /// <summary>When set, each frame's drawing records its layout here (what every element covers, how its text fits).</summary>
    public UiLayoutReport? Layout { get; set; }

    // ---- The tree walk: layout, hit test, draw --------------------------------------------------

    private enum PassKind
    {
        /// <summary>
        /// Arranges and clamps scrolling without looking for a hit; the other kinds do this too and
        /// add their own work.
        /// </summary>
        Layout,
        Hit,
        Draw,
    }

    private readonly record struct RootEntry(Canvas Canvas, UiRect Rect, UiFrame Frame);

    /// <summary>
    /// Clears _hit for any kind, so a hit must be read before the next pass, while _topScroll
    /// survives drawing. Before an overlay canvas of sort order 5, behaviours' overlays up to 4 are
    /// drawn; int.MinValue is excluded because subtracting one would wrap around.
    /// </summary>
    private void Pass(PassKind kind, Vec2 point)
    {
        CollectRoots();
        _hit = null;
        if (kind != PassKind.Draw)
            _topScroll = null;
        _hitPoint = point;
        for (int i = 0; i < _roots.Count; i++)
        {
            RootEntry root = _roots[i];
            if (!root.Canvas.SceneObject.ActiveInHierarchy)
                continue;
            bool blocks = root.Canvas.ReceivesPointer;
            // A canvas that ignores the pointer is still laid out, but cannot replace a hit found
            // on a canvas behind it.
            PassKind rootKind = kind == PassKind.Hit && !blocks ? PassKind.Layout : kind;
            // The behaviours' overlays draw between the overlay canvases, by their sort orders.
            if (kind == PassKind.Draw && root.Canvas.RenderMode == CanvasRenderMode.ScreenOverlay && root.Canvas.SortOrder > int.MinValue)
                _host.DrawOverlaysUpTo(root.Canvas.SortOrder - 1);
            _layoutCanvas = root.Canvas;
            Visit(rootKind, root.Canvas.SceneObject, root.Rect, root.Frame, default, isRoot: true, 1f, blocks, false, default, -1);
        }
    }

    // The root canvas being visited (for the layout report).
    private Canvas? _layoutCanvas;

    private void CollectRoots()
    {
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot)
                continue;
            UiRect? rect = c.SceneObject.GetComponent<UiRect>();
            if (rect is null || !c.TryGetRootFrame(rect, out UiFrame frame))
                continue;
            var entry = new RootEntry(c, rect, frame);
            // Insertion sort: stable, and the list is short.
            int at = _roots.Count;
            // Moves left past canvases that must draw after this one: overlays with sort orders 5,
            // 0, 5 end up as 0, 5, 5, the equal pair ordered by EnableSerial.
            while (at > 0 && DrawsAfter(_roots[at - 1].Canvas, c))
                at--;
            _roots.Insert(at, entry);
        }
    }

    /// <summary>True when a must draw after (on top of) b.</summary>
    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        bool aOverlay = a.RenderMode == CanvasRenderMode.ScreenOverlay, bOverlay = b.RenderMode == CanvasRenderMode.ScreenOverlay;
        if (aOverlay != bOverlay)
            return aOverlay;
        if (a.SortOrder != b.SortOrder)
            return a.SortOrder > b.SortOrder;
        // Among world canvases of equal sort order the smaller Depth draws later, so Depth 3
        // covers Depth 10.
        if (!aOverlay && a.Depth != b.Depth)
            return a.Depth < b.Depth;
        return a.EnableSerial > b.EnableSerial;
    }

    /// <summary>
    /// The frame is the object's own and parent the one it was placed in, kept so that fitting can
    /// place it again. Alpha, blocks and clip accumulate on the way down; clip has meaning only
    /// while clipped is true, and element is the nearest reported graphic above, or -1.
    /// </summary>
    private void Visit(PassKind kind, SceneObject obj, UiRect? rect, UiFrame frame, in UiFrame parent, bool isRoot,
        float alpha, bool blocks, bool clipped, Rect clip, int element)
    {
        Graphic? graphic = null;
        LayoutGroup? layout = null;
        ScrollView? scroll = null;
        bool clipsChildren = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsActiveAndEnabled)
                continue;
            switch (c)
            {
                case Graphic g:
                    graphic ??= g;
                    break;
                case AlphaGroup group:
                    // Groups combine with those above: 0.5 inside 0.5 gives 0.25, and once one
                    // stops blocking the pointer, nothing deeper can turn it back on.
                    alpha *= group.Alpha;
                    blocks &= group.BlocksPointer;
                    break;
                case LayoutGroup l:
                    layout ??= l;
                    break;
                case ScrollView s:
                    scroll ??= s;
                    clipsChildren = true;
                    break;
                case RectMask:
                    clipsChildren = true;
                    break;
            }
        }

        if (graphic is Label { AutoHeight: true } label && rect is not null && !isRoot && frame.Scale > 0)
            frame = FitLabel(label, rect, frame, parent);
        if (rect is not null && layout is not null)
        {
            try
            {
                // Must precede clamping, drawing and child placement, which use the fitted frame.
                // If it throws, the unfitted frame is kept and the walk goes on.
                frame = ApplyLayout(layout, rect, frame, parent, isRoot);
            }
            catch (Exception e)
            {
                Log.Error("Layout of {0} failed: {1}", obj.Name, e);
            }
        }
        if (scroll is not null && frame.Scale > 0)
        {
            scroll.Clamp(new Vec2(frame.Screen.width / frame.Scale, frame.Screen.height / frame.Scale));
            // Overwritten by each later match, so the topmost scroll view that blocks the pointer
            // remains, wherever the pointer is.
            if (kind != PassKind.Draw && blocks)
                _topScroll = scroll;
        }

        if (kind == PassKind.Draw)
        {
            if (alpha <= 0f)
                return; // nothing inside can show; layout already ran in the input pass
            // An empty clip skips only this graphic and its report entry; the children are still
            // visited.
            if (graphic is not null && (!clipped || clip.width > 0 && clip.height > 0))
            {
                try
                {
                    graphic.Draw(_draw, frame, alpha);
                    if (Layout is not null)
                        element = Record(graphic, obj, frame, alpha, clipped, clip, element);
                }
                catch (Exception e)
                {
                    Log.Error("Drawing {0} failed: {1}", obj.Name, e);
                }
            }
        }
        else if (kind == PassKind.Hit && graphic is not null && graphic.RaycastTarget && blocks && rect is not null
                 && frame.Screen.Contains(_hitPoint) && (!clipped || clip.Contains(_hitPoint)))
        {
            // Later visits overwrite this, so a child that is a raycast target wins over its
            // parent.
            _hit = rect;
        }

        var children = obj.Transform.Children;
        if (children.Count == 0)
            return;
        if (clipsChildren)
        {
            // Narrowed only now, so an object's own graphic is held to the outer clip and its
            // children to both. The early returns lie before PushClip, which keeps it paired with
            // PopClip.
            clip = clipped ? UiDrawContext.Intersect(clip, frame.Screen) : frame.Screen;
            clipped = true;
            if (kind == PassKind.Draw)
                _draw.PushClip(frame.Screen);
        }
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            // ActiveSelf is enough here, because the walk reaches a child only through active
            // parents.
            if (!child.ActiveSelf || !child.IsAlive)
                continue;
            // A child without a rectangle passes its ancestor's on, so rectangles deeper down are
            // placed against that one.
            UiRect? childRect = child.GetComponent<UiRect>();
            UiFrame childFrame = childRect is null ? frame : childRect.Place(frame);
            Visit(kind, child, childRect ?? rect, childFrame, frame, isRoot: false, alpha, blocks, clipped, clip, element);
        }
        if (clipsChildren && kind == PassKind.Draw)
            _draw.PopClip();
    }

    // Adds a drawn graphic to the layout report (nothing for an invisible one) and returns the element
    // its children hang under.
    private int Record(Graphic graphic, SceneObject obj, in UiFrame frame, float alpha, bool clipped, Rect clip, int parent)
    {
        // Each early return hands back parent, so the children of an unreported graphic attach to
        // the nearest reported one.
        if (graphic.FinalColor(graphic.Color, alpha).a < 0.05f || frame.Screen.width <= 0 || frame.Screen.height <= 0)
            return parent;
        UiTextFit? fit = null;
        Rect extent = frame.Screen;
        if (graphic is Label label)
        {
            if (string.IsNullOrWhiteSpace(label.Text))
                return parent;
            Rect ink = label.InkRect(frame);
            // Text size is scaled to pixels to compare with the box: 120 units at scale 1.5
            // measure 180, which is cut in a box 170 wide. The ink stored here stays unclipped,
            // unlike extent.
            fit = new UiTextFit(label.Text, _draw.ToTopLeft(frame.Screen), label.TextSize * frame.Scale, label.Wrap, _draw.ToTopLeft(ink));
            extent = ink;
        }
        if (clipped)
            extent = UiDrawContext.Intersect(extent, clip);
        if (extent.width <= 0 || extent.height <= 0)
            return parent;
        Canvas canvas = _layoutCanvas!;
        return Layout!.Add(parent, obj, canvas.SortOrder, canvas.RenderMode == CanvasRenderMode.WorldSpace, _draw.ToTopLeft(extent), fit, graphic.RaycastTarget);
    }

    private UiFrame FitLabel(Label label, UiRect rect, UiFrame frame, in UiFrame parent)
    {
        float want = label.Measure(_host.Devices.Renderer, frame.Screen.width / frame.Scale).y;
        float parentHeight = parent.Scale > 0 ? parent.Screen.height / parent.Scale : 0f;
        // Solves size = anchor region + SizeDelta for the delta: a wanted height of 60 in a parent
        // 200 high gives -140 with anchors 0 to 1, and 60 when the anchors meet.
        float sizeDeltaY = want - parentHeight * (rect.AnchorMax.y - rect.AnchorMin.y);
        if (MathF.Abs(sizeDeltaY - rect.SizeDelta.y) <= 1e-4f)
            return frame;
        rect.SizeDelta = new Vec2(rect.SizeDelta.x, sizeDeltaY);
        return rect.Place(parent);
    }

    private static UiFrame ApplyLayout(LayoutGroup layout, UiRect rect, UiFrame frame, in UiFrame parent, bool isRoot)
    {
        if (frame.Scale <= 0)
            return frame;
        Vec2 size = new(frame.Screen.width / frame.Scale, frame.Screen.height / frame.Scale);
        // A root is sized by its canvas and has no parent frame to fit against.
        if (!isRoot && (layout.FitsWidth || layout.FitsHeight))
        {
            Vec2 want = layout.PreferredSize(size);
            Vec2 parentSize = new(parent.Screen.width / parent.Scale, parent.Screen.height / parent.Scale);
            Vec2 sd = rect.SizeDelta;
            // A fitted axis gets the delta that yields the preferred size within its anchors; the
            // other keeps its present delta.
            var fitted = new Vec2(
                layout.FitsWidth ? want.x - parentSize.x * (rect.AnchorMax.x - rect.AnchorMin.x) : sd.x,
                layout.FitsHeight ? want.y - parentSize.y * (rect.AnchorMax.y - rect.AnchorMin.y) : sd.y);
            if (MathF.Abs(fitted.x - sd.x) > 1e-4f || MathF.Abs(fitted.y - sd.y) > 1e-4f)
            {
                rect.SizeDelta = fitted;
                frame = rect.Place(parent);
                size = new Vec2(frame.Screen.width / frame.Scale, frame.Screen.height / frame.Scale);
            }
        }
        // Takes the size after fitting, and runs before Visit places the children, so they use the
        // new arrangement in the same pass.
        layout.Arrange(size);
        return frame;
    }
}
