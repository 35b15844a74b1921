namespace MoleManor.Engine.Input;

/// <summary>
/// A gamepad button that also holds down a key or a mouse button. The pad thereby drives the same
/// actions as the keyboard and mouse without game code knowing which one the player uses.
/// </summary>
public readonly record struct GamepadBinding
{
    private GamepadBinding(GamepadButton button, Key key, MouseButton mouseButton, bool isMouse)
    {
        Button = button;
        Key = key;
        MouseButton = mouseButton;
        IsMouse = isMouse;
    }

    public GamepadButton Button { get; }

    /// <summary>The key held while the button is (meaningful when not <see cref="IsMouse"/>).</summary>
    public Key Key { get; }

    /// <summary>The mouse button held while the button is (meaningful when <see cref="IsMouse"/>).</summary>
    public MouseButton MouseButton { get; }

    public bool IsMouse { get; }

    public static GamepadBinding ToKey(GamepadButton button, Key key) => new(button, key, default, false);
    public static GamepadBinding ToMouse(GamepadButton button, MouseButton mouseButton) => new(button, Key.None, mouseButton, true);
}
