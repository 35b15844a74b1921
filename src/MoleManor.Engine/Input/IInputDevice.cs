using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Input;

/// <summary>What an input device reports once per frame.</summary>
public sealed class InputSnapshot
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[3];
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];

    /// <summary>Pointer in pixels from the top-left of the window.</summary>
    public Vec2 PointerPosition;

    /// <summary>
    /// Pointer motion since the last sample in pixels (x right, y down); relative motion while the
    /// cursor is locked. Devices report it raw; <see cref="InputState"/> drops the unreliable first ones.
    /// </summary>
    public Vec2 PointerDelta;

    /// <summary>Wheel notches since the last sample, away from the user positive.</summary>
    public float Scroll;

    /// <summary>Left and right stick after the dead zone, length at most 1, x right and y up.</summary>
    public Vec2 LeftStick;
    public Vec2 RightStick;
    public bool GamepadConnected;

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(GamepadButtons);
        PointerDelta = default;
        Scroll = 0;
        LeftStick = default;
        RightStick = default;
        GamepadConnected = false;
    }
}

/// <summary>Source of keyboard, mouse and gamepad state.</summary>
public interface IInputDevice
{
    /// <summary>Fills the snapshot with the state at this moment. Called once per frame; must not allocate.</summary>
    void Sample(InputSnapshot snapshot);
}

/// <summary>Input driven by code: tests press keys, move the pointer and release.</summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private Vec2 _pointer;
    private Vec2 _pendingDelta;
    private float _pendingScroll;

    public Vec2 LeftStick { get; set; }
    public Vec2 RightStick { get; set; }

    /// <summary>Reported as connected; on by default as soon as a stick or pad button is touched.</summary>
    public bool GamepadConnected { get; set; }

    public void Press(Key key) => _keys[(int)key] = true;
    public void Release(Key key) => _keys[(int)key] = false;
    public void Press(MouseButton button) => _buttons[(int)button] = true;
    public void Release(MouseButton button) => _buttons[(int)button] = false;

    public void Press(GamepadButton button)
    {
        _pad[(int)button] = true;
        GamepadConnected = true;
    }

    public void Release(GamepadButton button) => _pad[(int)button] = false;

    /// <summary>Moves the pointer to a position in pixels from the top-left (the delta accumulates).</summary>
    public void MovePointer(Vec2 topLeftPixels)
    {
        _pendingDelta += topLeftPixels - _pointer;
        _pointer = topLeftPixels;
    }

    /// <summary>Adds relative motion (as with a locked cursor).</summary>
    public void MoveBy(Vec2 delta) => _pendingDelta += delta;

    public void Scroll(float notches) => _pendingScroll += notches;

    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        Array.Clear(_pad);
        LeftStick = default;
        RightStick = default;
    }

    public void Sample(InputSnapshot s)
    {
        s.Clear();
        _keys.AsSpan().CopyTo(s.Keys);
        _buttons.AsSpan().CopyTo(s.MouseButtons);
        _pad.AsSpan().CopyTo(s.GamepadButtons);
        s.PointerPosition = _pointer;
        s.PointerDelta = _pendingDelta;
        s.Scroll = _pendingScroll;
        _pendingDelta = default;
        _pendingScroll = 0;
        s.LeftStick = LeftStick;
        s.RightStick = RightStick;
        s.GamepadConnected = GamepadConnected || LeftStick != default || RightStick != default;
    }
}
