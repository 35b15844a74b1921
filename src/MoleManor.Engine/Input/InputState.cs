using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Input;

/// <summary>
/// This frame's input, sampled once per frame before the frame updates: held, pressed-this-frame and
/// released-this-frame for keys and buttons; named axes; the pointer. Gamepad buttons also hold the keys
/// and mouse buttons they are bound to (<see cref="GamepadBindings"/>).
/// </summary>
public sealed class InputState
{
    /// <summary>
    /// Mouse-axis units per pixel of motion. 0.1 is the usual engine convention: a brisk flick of a few
    /// dozen pixels in one frame reads a few units.
    /// </summary>
    public const float MouseAxisPerPixel = 0.1f;

    /// <summary>
    /// Mouse-axis units per second at full right-stick deflection (2 per frame at 60 fps). The stick is
    /// scaled by real frame time so turning speed does not depend on the frame rate.
    /// </summary>
    public const float StickLookPerSecond = 120f;

    /// <summary>
    /// Pointer deltas dropped after the first sample and after every cursor lock change: the first one
    /// reads the absolute position, and locking recentres the cursor.
    /// </summary>
    public const int DeltasDroppedAfterLockChange = 1;

    private readonly List<GamepadBinding> _bindings = new();
    private readonly List<KeyBinding> _keyBindings = new();
    private bool[] _sourceHeld = Array.Empty<bool>();
    private bool _focused = true;
    private InputSnapshot _current = new();
    private InputSnapshot _previous = new();
    private bool _cursorLocked;
    private bool _lockDirty = true;
    private int _deltasToDrop;
    private float _realDelta;
    private Vec2 _recentring;
    private bool _watchRecentring;

    public Vec2 PointerTopLeft => _current.PointerPosition;

    /// <summary>Pointer in pixels from the bottom-left corner (the convention of screen points).</summary>
    public Vec2 MousePosition { get; private set; }

    /// <summary>Pointer motion this frame in pixels, x right and y down (zero on the unreliable frames).</summary>
    public Vec2 PointerDelta => _current.PointerDelta;

    /// <summary>Wheel notches this frame, away from the user positive.</summary>
    public float Scroll => _current.Scroll;

    public bool GamepadConnected => _current.GamepadConnected;

    /// <summary>
    /// True once the pad was the last thing the player touched (a button or a stick pushed past half
    /// way), false again at the next key, mouse button or mouse motion: on-screen hints follow it.
    /// </summary>
    public bool UsingGamepad { get; private set; }

    /// <summary>
    /// True while the window has the keyboard and mouse, as of this frame's input sample (false after the
    /// player switched to another program). Always true on a host without a real window.
    /// </summary>
    public bool WindowFocused => _focused;

    /// <summary>Left stick after the dead zone (x right, y up, length at most 1).</summary>
    public Vec2 LeftStick => _current.LeftStick;

    public Vec2 RightStick => _current.RightStick;

    /// <summary>Which gamepad buttons hold which keys and mouse buttons; empty until the game fills it, read at every sample.</summary>
    public List<GamepadBinding> GamepadBindings => _bindings;

    /// <summary>
    /// Keys the player moved actions to; empty until the game fills it, read at every sample before the
    /// gamepad bindings (so a pad button still holds the key the code reads).
    /// </summary>
    public List<KeyBinding> KeyBindings => _keyBindings;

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

    // Before the bindings copy pad buttons onto keys: the device's own keys and buttons tell who played.
    private void NoteDeviceInUse()
    {
        if (Array.IndexOf(_current.GamepadButtons, true) >= 0 && !SameButtons(_current.GamepadButtons, _previous.GamepadButtons)
            || _current.LeftStick.SqrMagnitude > 0.25f || _current.RightStick.SqrMagnitude > 0.25f)
            UsingGamepad = true;
        else if (Array.IndexOf(_current.Keys, true) >= 0 && !SameButtons(_current.Keys, _previous.Keys)
            || Array.IndexOf(_current.MouseButtons, true) >= 0 && !SameButtons(_current.MouseButtons, _previous.MouseButtons)
            || _current.PointerDelta.SqrMagnitude > 4f)
            UsingGamepad = false;
    }

    private static bool SameButtons(bool[] a, bool[] b) => a.AsSpan().SequenceEqual(b);

    internal void Sample(IInputDevice device, IWindowDevice window, float realDelta)
    {
        if (_lockDirty)
        {
            window.SetCursorLocked(_cursorLocked);
            _lockDirty = false;
            _deltasToDrop = DeltasDroppedAfterLockChange;
            // Locking moves the pointer from where it was left to the centre. The platform may report
            // that jump late, folded into the first motion after the lock (whenever the hand next moves).
            _recentring = new Vec2(window.Width * 0.5f - _current.PointerPosition.x, window.Height * 0.5f - _current.PointerPosition.y);
            _watchRecentring = _cursorLocked;
        }
        // Away from the window the pointer belongs to another program; coming back, the first motion
        // is the jump from wherever it was left, not a turn of the view.
        bool focused = window.IsFocused;
        if (focused != _focused)
        {
            _focused = focused;
            if (focused)
                _deltasToDrop = DeltasDroppedAfterLockChange;
        }
        _realDelta = realDelta;
        (_previous, _current) = (_current, _previous);
        device.Sample(_current);
        if (_deltasToDrop > 0 || !focused)
        {
            _current.PointerDelta = default;
            if (focused)
                _deltasToDrop--;
        }
        else if (_watchRecentring && _current.PointerDelta != default)
        {
            // Only the first motion after a lock can carry the jump.
            _watchRecentring = false;
            if (IsRecentring(_current.PointerDelta))
                _current.PointerDelta = default;
        }
        NoteDeviceInUse();
        ApplyKeyBindings(_current);
        ApplyGamepadBindings(_current);
        MousePosition = new Vec2(_current.PointerPosition.x, window.Height - _current.PointerPosition.y);
    }

    // A motion within a quarter of the recentring jump (at least 16 pixels) of it, when that jump is long
    // enough to tell from a flick of the hand.
    private bool IsRecentring(Vec2 delta)
    {
        float jump = _recentring.Magnitude;
        return jump > 48f && (delta - _recentring).Magnitude <= MathF.Max(16f, jump * 0.25f);
    }

    private void ApplyKeyBindings(InputSnapshot s)
    {
        int n = _keyBindings.Count;
        if (n == 0)
            return;
        if (_sourceHeld.Length < n)
            _sourceHeld = new bool[n];
        // Every source is read before any target is written: two actions may have traded keys.
        for (int i = 0; i < n; i++)
            _sourceHeld[i] = s.Keys[(int)_keyBindings[i].Source];
        for (int i = 0; i < n; i++)
        {
            KeyBinding b = _keyBindings[i];
            if (!b.IsMouse)
                s.Keys[(int)b.Target] = false;
        }
        for (int i = 0; i < n; i++)
        {
            if (!_sourceHeld[i])
                continue;
            KeyBinding b = _keyBindings[i];
            if (b.IsMouse)
                s.MouseButtons[(int)b.MouseTarget] = true;
            else
                s.Keys[(int)b.Target] = true;
        }
    }

    private void ApplyGamepadBindings(InputSnapshot s)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            GamepadBinding b = _bindings[i];
            if (!s.GamepadButtons[(int)b.Button])
                continue;
            if (b.IsMouse)
                s.MouseButtons[(int)b.MouseButton] = true;
            else if (b.Key != Key.None)
                s.Keys[(int)b.Key] = true;
        }
    }

    public bool GetKey(Key key) => _current.Keys[(int)key];
    public bool GetKeyDown(Key key) => _current.Keys[(int)key] && !_previous.Keys[(int)key];
    public bool GetKeyUp(Key key) => !_current.Keys[(int)key] && _previous.Keys[(int)key];

    public bool GetMouseButton(MouseButton b) => _current.MouseButtons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];

    public bool GetButton(GamepadButton b) => _current.GamepadButtons[(int)b];
    public bool GetButtonDown(GamepadButton b) => _current.GamepadButtons[(int)b] && !_previous.GamepadButtons[(int)b];
    public bool GetButtonUp(GamepadButton b) => !_current.GamepadButtons[(int)b] && _previous.GamepadButtons[(int)b];

    /// <summary>
    /// "Horizontal" (A/D, arrows, left stick x), "Vertical" (W/S, arrows, left stick y), each -1..1,
    /// opposite keys cancelling; "Mouse X" / "Mouse Y" (pointer motion this frame times
    /// <see cref="MouseAxisPerPixel"/>, right and up positive, plus the right stick). Unknown names give 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Clamp(Digital(Key.D, Key.Right) - Digital(Key.A, Key.Left) + _current.LeftStick.x),
        "Vertical" => Clamp(Digital(Key.W, Key.Up) - Digital(Key.S, Key.Down) + _current.LeftStick.y),
        "Mouse X" => _current.PointerDelta.x * MouseAxisPerPixel + _current.RightStick.x * StickLookPerSecond * _realDelta,
        "Mouse Y" => -_current.PointerDelta.y * MouseAxisPerPixel + _current.RightStick.y * StickLookPerSecond * _realDelta,
        "Mouse ScrollWheel" => _current.Scroll * 0.1f,
        _ => 0f,
    };

    private float Digital(Key a, Key b) => _current.Keys[(int)a] || _current.Keys[(int)b] ? 1f : 0f;
    private static float Clamp(float v) => Mathf.Clamp(v, -1f, 1f);
}
