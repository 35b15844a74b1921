namespace MoleManor.Engine.Input;

/// <summary>
/// A key the player chose for an action: <see cref="Source"/> now drives the key (or mouse button) the
/// code reads for it. A key target is driven by the source alone (its own key no longer counts); a mouse
/// target keeps its button, so the pointer still clicks, and the key drives it as well.
/// </summary>
public readonly record struct KeyBinding
{
    private KeyBinding(Key source, Key target, MouseButton mouseTarget, bool isMouse)
    {
        Source = source;
        Target = target;
        MouseTarget = mouseTarget;
        IsMouse = isMouse;
    }

    /// <summary>The key the player presses.</summary>
    public Key Source { get; }

    /// <summary>The key the code reads (meaningful when not <see cref="IsMouse"/>).</summary>
    public Key Target { get; }

    /// <summary>The mouse button the code reads (meaningful when <see cref="IsMouse"/>).</summary>
    public MouseButton MouseTarget { get; }

    public bool IsMouse { get; }

    public static KeyBinding ToKey(Key source, Key target) => new(source, target, default, false);
    public static KeyBinding ToMouse(Key source, MouseButton target) => new(source, Key.None, target, true);
}
