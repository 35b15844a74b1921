using MoleManor.Engine.Core;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

/// <summary>
/// One pointer event. Positions and deltas are screen pixels from the bottom-left corner (the
/// convention of <see cref="Input.MousePosition"/>), y up.
/// </summary>
/// <param name="Position">Where the pointer is now.</param>
/// <param name="Delta">Motion since the previous frame.</param>
/// <param name="PressPosition">Where the press began.</param>
/// <param name="Button">The button; the UI routes the left button (and the primary touch) only.</param>
/// <param name="Hovered">The object under the pointer now (the topmost accepting widget), if any.</param>
public readonly record struct PointerEvent(Vec2 Position, Vec2 Delta, Vec2 PressPosition, MouseButton Button, SceneObject? Hovered);

/// <summary>The pointer came over this object or one of its descendants (it is in the hovered object's chain now).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}

/// <summary>The pointer left this object and all of its descendants.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}

/// <summary>The press began on this object (or on a child without a handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>The press that began on this object ended, wherever the pointer is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>Released over the same object that got the press.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>Once, when the pointer first moves past the drag threshold during a press on this object.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}

/// <summary>Every frame the pointer moves while dragging (the first right after the threshold is passed).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

/// <summary>The drag ended (release).</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}

/// <summary>The mouse wheel turned over this object; amount is in wheel notches, positive away from the user.</summary>
public interface IScrollHandler
{
    void OnScroll(float amount, PointerEvent e);
}

/// <summary>
/// Gets Enter and Escape while it is the top of the UI's focus stack (see <see cref="UiSystem.PushFocus"/>).
/// Return true when the key was used; it then counts as consumed for this frame.
/// </summary>
public interface IKeyHandler
{
    bool OnKeyDown(Key key);
}
