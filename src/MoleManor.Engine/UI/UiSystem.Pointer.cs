/*
 * Turns a frame's mouse, wheel and key state into calls on the handler components of UI objects.
 * ProcessInput first runs a tree pass that leaves the rectangle under the pointer in _hit, then
 * sends hover changes, advances the press through BeginPress, ContinuePress and EndPress, and last
 * routes the wheel and keys. The press lives between frames in _pressActive, _dragging,
 * PressedObject and _dragTarget, which EndPress clears together. Targets are found by climbing
 * from the hovered object towards the root, and Send then calls the enabled handlers on the one
 * object found.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Input;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

// Pointer and wheel routing.
public sealed partial class UiSystem
{
    // ---- Input ----------------------------------------------------------------------------------

    /// <summary>Routes this frame's pointer and keys to widgets (after input sampling).</summary>
    internal void ProcessInput()
    {
        InputState input = _host.Input;
        Vec2 pointer = input.MousePosition;
        bool locked = input.CursorLocked;
        if (locked)
        {
            // The tree is still laid out while the cursor is locked, because drawing skips layout
            // inside fully faded branches and relies on this pass. With no hit, an object hovered
            // until now gets its exit below.
            Pass(PassKind.Layout, default);
            _hit = null;
        }
        else
        {
            Pass(PassKind.Hit, pointer);
        }
        SceneObject? previous = HoveredObject;
        HoveredObject = _hit?.SceneObject;
        // The first frame has no earlier position, so its delta is zero rather than a jump from
        // the origin.
        Vec2 delta = _hasLastPointer ? pointer - _lastPointer : Vec2.Zero;
        _lastPointer = pointer;
        _hasLastPointer = true;
        if (previous != HoveredObject)
            SendHoverChanges(previous, Event(pointer, delta));

        // A press starts only with a free cursor, but one already running goes on while locked;
        // HoveredObject is then null, so its release sends no click.
        if (!_pressActive && !locked && input.GetMouseButtonDown(MouseButton.Left))
            BeginPress(pointer, delta);
        else if (_pressActive && input.GetMouseButton(MouseButton.Left))
            ContinuePress(pointer, delta);
        // Tested apart from the branches above, so a button that already reads up in the frame its
        // press began ends that press at once.
        if (_pressActive && !input.GetMouseButton(MouseButton.Left))
            EndPress(pointer, delta);

        if (input.Scroll != 0f && HoveredObject is not null)
        {
            SceneObject? target = FindHandler<IScrollHandler>(HoveredObject);
            if (target is not null)
                Send(target, Event(pointer, delta), input.Scroll, static (IScrollHandler h, PointerEvent e, float amount) => h.OnScroll(amount, e));
        }

        // The scroll keys go to the topmost scroll view; the arrows only while no screen moves a focus with them.
        if (_topScroll is not null && _topScroll.IsActiveAndEnabled && _topScroll.SceneObject.ActiveInHierarchy)
            _topScroll.ScrollByKeys(input, arrows: FocusedHandler is null);

        // Dispatch runs only in the frame the key goes down, so both flags fall back to false in
        // other frames.
        _enterConsumed = input.GetKeyDown(Key.Enter) && DispatchKey(Key.Enter);
        _escapeConsumed = input.GetKeyDown(Key.Escape) && DispatchKey(Key.Escape);
    }

    private PointerEvent Event(Vec2 pointer, Vec2 delta) => new(pointer, delta, _pressPosition, MouseButton.Left, HoveredObject);

    private void BeginPress(Vec2 pointer, Vec2 delta)
    {
        _pressActive = true;
        _dragging = false;
        _pressPosition = pointer;
        // Press and drag targets are looked up separately and may differ: a button can take the
        // press while an ancestor with a drag handler takes the drag.
        PressedObject = HoveredObject is null ? null : FindPressTarget(HoveredObject);
        _dragTarget = HoveredObject is null ? null : FindHandler<IDragHandler>(HoveredObject);
        if (PressedObject is not null)
            Send(PressedObject, Event(pointer, delta), static (IPointerDownHandler h, PointerEvent e) => h.OnPointerDown(e));
    }

    private void ContinuePress(Vec2 pointer, Vec2 delta)
    {
        // A drag target destroyed or deactivated during the press is dropped without an end-drag
        // call, and no other replaces it until the next press.
        if (_dragTarget is not null && !Live(_dragTarget))
        {
            _dragTarget = null;
            _dragging = false;
        }
        // Distance is measured from the press point, so slow movement adds up: with a threshold of
        // 10, moves of 4 pixels in one direction start the drag on the third.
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
            // The starting frame has already sent its OnDrag, so returning here prevents a second
            // one below.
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
            // A click needs the release over something whose nearest click handler is the pressed
            // object: releasing on a button's label child still clicks, releasing on a neighbour
            // sends only the up.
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
        // Moving from Root/A/B to Root/A/C sends the exit to B and stops at A, since A and its
        // ancestors contain both; SendEnter then reaches only C.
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
        // The first shared ancestor ends the recursion, as it and its ancestors are already
        // entered; with nothing hovered before, the climb reaches the root.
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

    /// <summary>
    /// Accepts any of the three interfaces, so an object that handles only clicks still becomes
    /// PressedObject, which EndPress needs for its comparison.
    /// </summary>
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

    /// <summary>
    /// Returns the nearest object, starting with from itself, that has an enabled T, or null.
    /// Disabled handlers are passed over, so an ancestor can take the event instead.
    /// </summary>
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

    /// <summary>
    /// Reaches the enabled T components of target alone, without climbing to parents. Each call has
    /// its own catch, so a handler that throws is logged and the others still run.
    /// </summary>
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
}
