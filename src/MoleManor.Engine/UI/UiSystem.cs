using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;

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
public sealed partial class UiSystem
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
    private ScrollView? _topScroll;

    internal UiSystem(EngineHost host) => _host = host;

    /// <summary>The running host's UI.</summary>
    public static UiSystem Current => EngineHost.Current.UI;

    private float _scale = 1f;

    /// <summary>
    /// The player's UI scale: every overlay canvas's scale is multiplied by it (within what its
    /// <see cref="Canvas.FitSize"/> lets fit). 1 draws the UI as designed.
    /// </summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value > 0f ? value : 1f;
    }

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
}
