using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

/// <summary>The visual state of a button, toggle or slider.</summary>
public enum SelectionState
{
    Normal,

    /// <summary>The pointer is over it.</summary>
    Highlighted,

    /// <summary>Pressed, with the pointer still over it.</summary>
    Pressed,

    /// <summary>Not interactable (its own flag or an enclosing alpha group).</summary>
    Disabled,
}

/// <summary>Tints multiplied into the target graphic per state.</summary>
public readonly record struct ColorBlock(Color4 Normal, Color4 Highlighted, Color4 Pressed, Color4 Disabled)
{
    public static ColorBlock Default => new(
        Color4.White,
        new Color4(0.96f, 0.96f, 0.96f),
        new Color4(0.78f, 0.78f, 0.78f),
        new Color4(0.78f, 0.78f, 0.78f, 0.5f));

    public Color4 For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// The base of widgets the player operates: an interactable flag, a target graphic tinted by state
/// (refreshed by the UI every frame before drawing), and the press bookkeeping of the event system.
/// </summary>
public abstract class Selectable : UiElement, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _targetGraphic;
    private bool _targetSet;

    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _targetGraphic : SceneObject.GetComponent<Graphic>();
        set
        {
            if (_targetGraphic is not null && _targetGraphic != value)
                _targetGraphic.StateTint = Color4.White;
            _targetGraphic = value;
            _targetSet = true;
        }
    }

    /// <summary>Interactable, enabled and active, and no enclosing alpha group switched off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is AlphaGroup g && g.IsActiveAndEnabled && !g.Interactable)
                    return false;
            }
        }
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            UiSystem ui = SceneObject.Host.UI;
            bool over = ui.IsPointerOver(SceneObject);
            if (over && ui.PressedObject == SceneObject)
                return SelectionState.Pressed;
            return over && ui.PressedObject is null ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Called by the UI each frame before drawing.</summary>
    internal virtual void Refresh()
    {
        Graphic? g = TargetGraphic;
        if (g is not null)
            g.StateTint = Colors.For(CurrentState);
    }

    public virtual void OnPointerDown(PointerEvent e) { }

    public virtual void OnPointerUp(PointerEvent e) { }

    protected override void OnEnable() => SceneObject.Host.UI.AddSelectable(this);

    protected override void OnDisable()
    {
        SceneObject.Host.UI.RemoveSelectable(this);
        Graphic? g = TargetGraphic;
        if (g is not null)
            g.StateTint = Color4.White;
    }
}

/// <summary>A push button: <see cref="OnClick"/> fires on release over the button after a press on it, while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable())
            OnClick.Invoke();
    }
}
