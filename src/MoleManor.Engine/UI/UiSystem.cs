using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.UI;

/// <summary>
/// The retained UI: keeps the enabled canvases, lays them out, routes the pointer and the dialog keys
/// to widgets right after input sampling, and draws them after the 3D cameras (before the immediate
/// overlay).
/// <para>Pointer routing (left button and primary touch only; nothing while the cursor is locked):
/// each frame the topmost widget under the pointer whose graphic is a raycast target is the hovered one
/// (draw order: higher canvases, later siblings and children on top). A press goes to the nearest object,
/// from the hovered one up, with a down, up or click handler; drags start once the pointer has moved
/// <see cref="DragThreshold"/> pixels and go to the nearest drag handler (when that is another object,
/// the press is handed over: the pressed object gets its up and loses its click); the release goes to
/// the pressed object wherever the pointer is, and the click only when the release is over the same
/// object. Handlers run inside <c>ProcessInput</c>, before the frame updates.</para>
/// <para>Layout, hit testing and drawing allocate nothing in a steady frame.</para>
/// </summary>
public sealed class UiSystem
{
    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<RootEntry> _roots = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<IKeyHandler> _focus = new();
    private readonly UiDrawContext _draw = new();
    private long _serial;

    private UiRect? _hit;
    private Vec2 _hitPoint;
    private Vec2 _lastPointer;
    private bool _hasLastPointer;
    private bool _pressActive;
    private bool _dragging;
    private SceneObject? _dragTarget;
    private Vec2 _pressPosition;
    private bool _enterConsumed, _escapeConsumed;

    internal UiSystem(EngineHost host) => _host = host;

    /// <summary>The running host's UI.</summary>
    public static UiSystem Current => EngineHost.Current.UI;

    /// <summary>Pixels the pointer must travel during a press before drag events start.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>True while the pointer is over a widget that accepts events (as of this frame's input).</summary>
    public bool IsPointerOverUi => HoveredObject is not null;

    /// <summary>The object of the topmost event-accepting graphic under the pointer, if any.</summary>
    public SceneObject? HoveredObject { get; private set; }

    /// <summary>The object that got the current press (none when no press or after a drag took it over).</summary>
    public SceneObject? PressedObject { get; private set; }

    /// <summary>The object receiving drag events, while a drag is in progress.</summary>
    public SceneObject? DraggedObject => _dragging ? _dragTarget : null;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>True when obj is the hovered object or one of its ancestors.</summary>
    public bool IsPointerOver(SceneObject obj)
    {
        for (Transform? t = HoveredObject?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == obj)
                return true;
        }
        return false;
    }

    /// <summary>The topmost event-accepting rectangle at a screen point (pixels from the bottom-left); lays the UI out first.</summary>
    public UiRect? Raycast(Vec2 screenPoint)
    {
        Pass(PassKind.Hit, screenPoint);
        return _hit;
    }

    /// <summary>Applies the layout groups and scroll limits now (it also happens every frame before input and drawing).</summary>
    public void UpdateLayout() => Pass(PassKind.Layout, default);

    // ---- Keyboard focus -------------------------------------------------------------------------

    /// <summary>Puts a handler on top of the focus stack (moving it there when it is already in).</summary>
    public void PushFocus(IKeyHandler handler)
    {
        _focus.Remove(handler);
        _focus.Add(handler);
    }

    public void RemoveFocus(IKeyHandler handler) => _focus.Remove(handler);

    /// <summary>The handler that gets keys first: the top of the stack that is alive, active and enabled.</summary>
    public IKeyHandler? FocusedHandler
    {
        get
        {
            for (int i = _focus.Count - 1; i >= 0; i--)
            {
                if (Eligible(_focus[i]))
                    return _focus[i];
            }
            return null;
        }
    }

    /// <summary>True when a focused handler used this key in this frame (Enter or Escape).</summary>
    public bool IsKeyConsumed(Key key) => key switch
    {
        Key.Enter => _enterConsumed,
        Key.Escape => _escapeConsumed,
        _ => false,
    };

    private static bool Eligible(IKeyHandler h) => h is not Component c || c.IsActiveAndEnabled;

    private bool DispatchKey(Key key)
    {
        for (int i = _focus.Count - 1; i >= 0; i--)
        {
            if (i >= _focus.Count)
                continue;
            IKeyHandler h = _focus[i];
            if (h is Component c && !c.IsAlive)
            {
                _focus.RemoveAt(i);
                continue;
            }
            if (!Eligible(h))
                continue;
            try
            {
                if (h.OnKeyDown(key))
                    return true;
            }
            catch (Exception e)
            {
                Log.Error("UI key handler {0} failed: {1}", h.GetType().Name, e);
            }
        }
        return false;
    }

    // ---- Registration ---------------------------------------------------------------------------

    internal long NextSerial() => ++_serial;

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c))
            _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void AddSelectable(Selectable s)
    {
        if (!_selectables.Contains(s))
            _selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);

    // ---- Input ----------------------------------------------------------------------------------

    /// <summary>Routes this frame's pointer and keys to widgets (after input sampling).</summary>
    internal void ProcessInput()
    {
        InputState input = _host.Input;
        Vec2 pointer = input.MousePosition;
        bool locked = input.CursorLocked;
        if (locked)
        {
            Pass(PassKind.Layout, default);
            _hit = null;
        }
        else
        {
            Pass(PassKind.Hit, pointer);
        }
        SceneObject? previous = HoveredObject;
        HoveredObject = _hit?.SceneObject;
        Vec2 delta = _hasLastPointer ? pointer - _lastPointer : Vec2.Zero;
        _lastPointer = pointer;
        _hasLastPointer = true;
        if (previous != HoveredObject)
            SendHoverChanges(previous, Event(pointer, delta));

        if (!_pressActive && !locked && input.GetMouseButtonDown(MouseButton.Left))
            BeginPress(pointer, delta);
        else if (_pressActive && input.GetMouseButton(MouseButton.Left))
            ContinuePress(pointer, delta);
        if (_pressActive && !input.GetMouseButton(MouseButton.Left))
            EndPress(pointer, delta);

        if (input.Scroll != 0f && HoveredObject is not null)
        {
            SceneObject? target = FindHandler<IScrollHandler>(HoveredObject);
            if (target is not null)
                Send(target, Event(pointer, delta), input.Scroll, static (IScrollHandler h, PointerEvent e, float amount) => h.OnScroll(amount, e));
        }

        _enterConsumed = input.GetKeyDown(Key.Enter) && DispatchKey(Key.Enter);
        _escapeConsumed = input.GetKeyDown(Key.Escape) && DispatchKey(Key.Escape);
    }

    private PointerEvent Event(Vec2 pointer, Vec2 delta) => new(pointer, delta, _pressPosition, MouseButton.Left, HoveredObject);

    private void BeginPress(Vec2 pointer, Vec2 delta)
    {
        _pressActive = true;
        _dragging = false;
        _pressPosition = pointer;
        PressedObject = HoveredObject is null ? null : FindPressTarget(HoveredObject);
        _dragTarget = HoveredObject is null ? null : FindHandler<IDragHandler>(HoveredObject);
        if (PressedObject is not null)
            Send(PressedObject, Event(pointer, delta), static (IPointerDownHandler h, PointerEvent e) => h.OnPointerDown(e));
    }

    private void ContinuePress(Vec2 pointer, Vec2 delta)
    {
        if (_dragTarget is not null && !Live(_dragTarget))
        {
            _dragTarget = null;
            _dragging = false;
        }
        if (!_dragging && _dragTarget is not null && (pointer - _pressPosition).Magnitude >= DragThreshold)
        {
            _dragging = true;
            PointerEvent begin = Event(pointer, delta);
            Send(_dragTarget, begin, static (IBeginDragHandler h, PointerEvent e) => h.OnBeginDrag(e));
            if (PressedObject is not null && PressedObject != _dragTarget)
            {
                // The drag takes the press over: no click for the object first pressed.
                if (Live(PressedObject))
                    Send(PressedObject, begin, static (IPointerUpHandler h, PointerEvent e) => h.OnPointerUp(e));
                PressedObject = null;
            }
            Send(_dragTarget, begin, static (IDragHandler h, PointerEvent e) => h.OnDrag(e));
            return;
        }
        if (_dragging && _dragTarget is not null && delta != Vec2.Zero)
            Send(_dragTarget, Event(pointer, delta), static (IDragHandler h, PointerEvent e) => h.OnDrag(e));
    }

    private void EndPress(Vec2 pointer, Vec2 delta)
    {
        PointerEvent e = Event(pointer, delta);
        SceneObject? pressed = PressedObject;
        if (pressed is not null && Live(pressed))
        {
            Send(pressed, e, static (IPointerUpHandler h, PointerEvent ev) => h.OnPointerUp(ev));
            if (HoveredObject is not null && FindHandler<IPointerClickHandler>(HoveredObject) == pressed)
                Send(pressed, e, static (IPointerClickHandler h, PointerEvent ev) => h.OnPointerClick(ev));
        }
        if (_dragging && _dragTarget is not null && Live(_dragTarget))
            Send(_dragTarget, e, static (IEndDragHandler h, PointerEvent ev) => h.OnEndDrag(ev));
        _pressActive = false;
        _dragging = false;
        _dragTarget = null;
        PressedObject = null;
    }

    /// <summary>Exit for every object of the old hovered chain not in the new one (innermost first), then enter for the new ones (outermost first).</summary>
    private void SendHoverChanges(SceneObject? previous, PointerEvent e)
    {
        for (Transform? t = previous?.Transform; t is not null; t = t.Parent)
        {
            SceneObject obj = t.SceneObject;
            if (HoveredObject is not null && IsSelfOrAncestor(obj, HoveredObject))
                break;
            if (obj.IsAlive)
                Send(obj, e, static (IPointerExitHandler h, PointerEvent ev) => h.OnPointerExit(ev));
        }
        if (HoveredObject is not null)
            SendEnter(HoveredObject.Transform, previous, e);
    }

    private static void SendEnter(Transform t, SceneObject? previous, PointerEvent e)
    {
        if (previous is not null && IsSelfOrAncestor(t.SceneObject, previous))
            return;
        if (t.Parent is not null)
            SendEnter(t.Parent, previous, e);
        Send(t.SceneObject, e, static (IPointerEnterHandler h, PointerEvent ev) => h.OnPointerEnter(ev));
    }

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject of)
    {
        for (Transform? t = of.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == candidate)
                return true;
        }
        return false;
    }

    private static bool Live(SceneObject obj) => obj.IsAlive && obj.ActiveInHierarchy;

    private static SceneObject? FindPressTarget(SceneObject from)
    {
        for (Transform? t = from.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler && c.IsActiveAndEnabled)
                    return t.SceneObject;
            }
        }
        return null;
    }

    private static SceneObject? FindHandler<T>(SceneObject from) where T : class
    {
        for (Transform? t = from.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                    return t.SceneObject;
            }
        }
        return null;
    }

    private static void Send<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                try
                {
                    call(handler, e);
                }
                catch (Exception ex)
                {
                    Log.Error("{0} on {1} failed handling the pointer: {2}", components[i].GetType().Name, target.Name, ex);
                }
            }
        }
    }

    private static void Send<T>(SceneObject target, PointerEvent e, float amount, Action<T, PointerEvent, float> call) where T : class
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                try
                {
                    call(handler, e, amount);
                }
                catch (Exception ex)
                {
                    Log.Error("{0} on {1} failed handling the wheel: {2}", components[i].GetType().Name, target.Name, ex);
                }
            }
        }
    }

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
            scroll.Clamp(new Vec2(frame.Screen.width / frame.Scale, frame.Screen.height / frame.Scale));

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
