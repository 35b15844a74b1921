using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Input;

/// <summary>The running host's input, for behaviours.</summary>
public static class Input
{
    private static InputState State => EngineHost.Current.Input;

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool GetMouseButton(MouseButton b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => State.GetMouseButtonUp(b);
    public static bool GetButton(GamepadButton b) => State.GetButton(b);
    public static bool GetButtonDown(GamepadButton b) => State.GetButtonDown(b);
    public static bool GetButtonUp(GamepadButton b) => State.GetButtonUp(b);

    /// <summary>"Horizontal", "Vertical" (-1..1), "Mouse X", "Mouse Y", "Mouse ScrollWheel"; see <see cref="InputState.GetAxis"/>.</summary>
    public static float GetAxis(string name) => State.GetAxis(name);

    /// <summary>Pointer in pixels from the bottom-left.</summary>
    public static Vec2 MousePosition => State.MousePosition;

    /// <summary>Wheel notches this frame, away from the user positive.</summary>
    public static float MouseScrollDelta => State.Scroll;

    public static bool GamepadConnected => State.GamepadConnected;

    /// <summary>True while the window has the keyboard and mouse (see <see cref="InputState.WindowFocused"/>).</summary>
    public static bool WindowFocused => State.WindowFocused;

    /// <summary>True once the pad was the last thing touched (see <see cref="InputState.UsingGamepad"/>); false without a host.</summary>
    public static bool UsingGamepad => EngineHost.HasCurrent && State.UsingGamepad;

    public static bool CursorLocked
    {
        get => State.CursorLocked;
        set => State.CursorLocked = value;
    }
}
