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
        _draw.Begin(device, _host.Devices.Window.Height);
        Pass(PassKind.Draw, default);
    }

    // ---- The tree walk: layout, hit test, draw --------------------------------------------------

    private enum PassKind
    {
        Layout,
        Hit,
        Draw,
    }

    private readonly record struct RootEntry(Canvas Canvas, UiRect Rect, UiFrame Frame);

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
            PassKind rootKind = kind == PassKind.Hit && !blocks ? PassKind.Layout : kind;
            Visit(rootKind, root.Canvas.SceneObject, root.Rect, root.Frame, default, isRoot: true, 1f, blocks, false, default);
        }
    }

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
        if (!aOverlay && a.Depth != b.Depth)
            return a.Depth < b.Depth;
        return a.EnableSerial > b.EnableSerial;
    }

    private void Visit(PassKind kind, SceneObject obj, UiRect? rect, UiFrame frame, in UiFrame parent, bool isRoot,
        float alpha, bool blocks, bool clipped, Rect clip)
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
            if (kind != PassKind.Draw && blocks)
                _topScroll = scroll;
        }

        if (kind == PassKind.Draw)
        {
            if (alpha <= 0f)
                return; // nothing inside can show; layout already ran in the input pass
            if (graphic is not null && (!clipped || clip.width > 0 && clip.height > 0))
            {
                try
                {
                    graphic.Draw(_draw, frame, alpha);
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
            _hit = rect;
        }

        var children = obj.Transform.Children;
        if (children.Count == 0)
            return;
        if (clipsChildren)
        {
            clip = clipped ? UiDrawContext.Intersect(clip, frame.Screen) : frame.Screen;
            clipped = true;
            if (kind == PassKind.Draw)
                _draw.PushClip(frame.Screen);
        }
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!child.ActiveSelf || !child.IsAlive)
                continue;
            UiRect? childRect = child.GetComponent<UiRect>();
            UiFrame childFrame = childRect is null ? frame : childRect.Place(frame);
            Visit(kind, child, childRect ?? rect, childFrame, frame, isRoot: false, alpha, blocks, clipped, clip);
        }
        if (clipsChildren && kind == PassKind.Draw)
            _draw.PopClip();
    }

    private UiFrame FitLabel(Label label, UiRect rect, UiFrame frame, in UiFrame parent)
    {
        float want = label.Measure(_host.Devices.Renderer, frame.Screen.width / frame.Scale).y;
        float parentHeight = parent.Scale > 0 ? parent.Screen.height / parent.Scale : 0f;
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
        if (!isRoot && (layout.FitsWidth || layout.FitsHeight))
        {
            Vec2 want = layout.PreferredSize(size);
            Vec2 parentSize = new(parent.Screen.width / parent.Scale, parent.Screen.height / parent.Scale);
            Vec2 sd = rect.SizeDelta;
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
        layout.Arrange(size);
        return frame;
    }
}
