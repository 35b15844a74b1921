using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Input;

/// <summary>
/// This frame's input, sampled once per frame before the frame updates: held, pressed-this-frame and
/// released-this-frame for keys and buttons; named axes; the pointer.
/// </summary>
public sealed class InputState
{
    /// <summary>Mouse-axis units per pixel of motion (a typical mouse move gives a few units per frame).</summary>
    public const float MouseAxisPerPixel = 0.1f;

    private InputSnapshot _current = new();
    private InputSnapshot _previous = new();
    private bool _cursorLocked;
    private bool _lockDirty = true;

    public Vec2 PointerTopLeft => _current.PointerPosition;

    /// <summary>Pointer in pixels from the bottom-left corner (the convention of screen points).</summary>
    public Vec2 MousePosition { get; private set; }

    public float Scroll => _current.Scroll;
    public bool GamepadConnected => _current.GamepadConnected;

    /// <summary>Locked: hidden cursor with relative motion (play). Free: visible pointer (menus, panels).</summary>
    public bool CursorLocked
    {
        get => _cursorLocked;
        set
        {
            if (_cursorLocked != value)
                _lockDirty = true;
            _cursorLocked = value;
        }
    }

    internal void Sample(IInputDevice device, IWindowDevice window)
    {
        if (_lockDirty)
        {
            window.SetCursorLocked(_cursorLocked);
            _lockDirty = false;
        }
        (_previous, _current) = (_current, _previous);
        device.Sample(_current);
        MousePosition = new Vec2(_current.PointerPosition.x, window.Height - _current.PointerPosition.y);
    }

    public bool GetKey(Key key) => _current.Keys[(int)key];
    public bool GetKeyDown(Key key) => _current.Keys[(int)key] && !_previous.Keys[(int)key];
    public bool GetKeyUp(Key key) => !_current.Keys[(int)key] && _previous.Keys[(int)key];

    public bool GetMouseButton(MouseButton b) => _current.MouseButtons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];

    public bool GetButton(GamepadButton b) => _current.GamepadButtons[(int)b];
    public bool GetButtonDown(GamepadButton b) => _current.GamepadButtons[(int)b] && !_previous.GamepadButtons[(int)b];

    /// <summary>
    /// "Horizontal" (A/D, arrows, left stick x), "Vertical" (W/S, arrows, left stick y), each -1..1;
    /// "Mouse X" / "Mouse Y" (pointer motion this frame, right and up positive, plus the right stick).
    /// Unknown names give 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Clamp(Digital(Key.D, Key.Right) - Digital(Key.A, Key.Left) + _current.LeftStick.x),
        "Vertical" => Clamp(Digital(Key.W, Key.Up) - Digital(Key.S, Key.Down) + _current.LeftStick.y),
        "Mouse X" => _current.PointerDelta.x * MouseAxisPerPixel + _current.RightStick.x * 2f,
        "Mouse Y" => -_current.PointerDelta.y * MouseAxisPerPixel + _current.RightStick.y * 2f,
        _ => 0f,
    };

    private float Digital(Key a, Key b) => _current.Keys[(int)a] || _current.Keys[(int)b] ? 1f : 0f;
    private static float Clamp(float v) => Mathf.Clamp(v, -1f, 1f);
}
