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

    /// <summary>Pointer motion since the last sample in pixels (x right, y down); relative motion while the cursor is locked.</summary>
    public Vec2 PointerDelta;

    public float Scroll;

    /// <summary>Left and right stick, -1..1, y up.</summary>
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
    }
}

/// <summary>Source of keyboard, mouse and gamepad state.</summary>
public interface IInputDevice
{
    /// <summary>Fills the snapshot with the state at this moment.</summary>
    void Sample(InputSnapshot snapshot);
}

/// <summary>Input driven by code: tests press keys, move the pointer and release.</summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly HashSet<Key> _keys = new();
    private readonly bool[] _buttons = new bool[3];
    private Vec2 _pointer;
    private Vec2 _pendingDelta;

    public Vec2 LeftStick { get; set; }
    public Vec2 RightStick { get; set; }

    public void Press(Key key) => _keys.Add(key);
    public void Release(Key key) => _keys.Remove(key);
    public void Press(MouseButton button) => _buttons[(int)button] = true;
    public void Release(MouseButton button) => _buttons[(int)button] = false;

    /// <summary>Moves the pointer to a position in pixels from the top-left (the delta accumulates).</summary>
    public void MovePointer(Vec2 topLeftPixels)
    {
        _pendingDelta += topLeftPixels - _pointer;
        _pointer = topLeftPixels;
    }

    /// <summary>Adds relative motion (as with a locked cursor).</summary>
    public void MoveBy(Vec2 delta) => _pendingDelta += delta;

    public void ReleaseAll()
    {
        _keys.Clear();
        Array.Clear(_buttons);
    }

    public void Sample(InputSnapshot s)
    {
        s.Clear();
        foreach (Key k in _keys)
            s.Keys[(int)k] = true;
        for (int i = 0; i < 3; i++)
            s.MouseButtons[i] = _buttons[i];
        s.PointerPosition = _pointer;
        s.PointerDelta = _pendingDelta;
        _pendingDelta = default;
        s.LeftStick = LeftStick;
        s.RightStick = RightStick;
    }
}
