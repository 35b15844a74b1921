using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using Raylib_cs;
using EngineGamepadButton = MoleManor.Engine.Input.GamepadButton;
using EngineMouseButton = MoleManor.Engine.Input.MouseButton;
using RaylibMouseButton = Raylib_cs.MouseButton;
using Rl = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib;

/// <summary>
/// Keyboard, mouse and the first gamepad through raylib. Needs the raylib window to exist; before it
/// does (or after it closed) every sample is empty. Sampling makes a fixed number of native calls and
/// allocates nothing.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private const int Gamepad = 0;
    private readonly bool[] _pressed = new bool[3];
    private readonly bool[] _wasDown = new bool[3];
    private bool _exitKeyCleared;
    private X11ButtonPresses? _presses;

    /// <summary>Radial dead zone of both sticks (0..1).</summary>
    public float DeadZone { get; set; } = Sticks.DefaultDeadZone;

    public void Sample(InputSnapshot s)
    {
        s.Clear();
        if (!Rl.IsWindowReady())
            return;
        if (!_exitKeyCleared)
        {
            // raylib closes the window on Escape by default; the game pauses on it instead.
            Rl.SetExitKey(KeyboardKey.Null);
            _exitKeyCleared = true;
            _presses = X11ButtonPresses.Open();
        }

        KeyboardKey[] toRaylib = RaylibKeyMap.ToRaylib;
        for (int k = 1; k < toRaylib.Length; k++)
        {
            if (toRaylib[k] != KeyboardKey.Null)
                s.Keys[k] = Rl.IsKeyDown(toRaylib[k]);
        }
        // A tap released before this frame is no longer down, but raylib queued the press: count it as
        // held for this one frame so the press is not lost.
        for (int code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
        {
            if (code is > 0 and < 512 && RaylibKeyMap.FromRaylib[code] is var key and not Key.None)
                s.Keys[(int)key] = true;
        }

        s.MouseButtons[(int)EngineMouseButton.Left] = Rl.IsMouseButtonDown(RaylibMouseButton.Left);
        s.MouseButtons[(int)EngineMouseButton.Right] = Rl.IsMouseButtonDown(RaylibMouseButton.Right);
        s.MouseButtons[(int)EngineMouseButton.Middle] = Rl.IsMouseButtonDown(RaylibMouseButton.Middle);
        LatchClicks(s);
        s.PointerPosition = Rl.GetMousePosition();
        s.PointerDelta = Rl.GetMouseDelta();
        s.Scroll = Rl.GetMouseWheelMove();

        if (Rl.IsGamepadAvailable(Gamepad))
            SampleGamepad(s);
    }

    /// <summary>
    /// A click pressed and released between two frames is up again by now, and raylib kept no trace of
    /// it; like a tapped key it counts as held for this one frame. A press the last frame already saw
    /// held is not counted twice, and presses over other windows are ignored.
    /// </summary>
    private void LatchClicks(InputSnapshot s)
    {
        if (_presses is not null)
        {
            Array.Clear(_pressed);
            _presses.Drain(_pressed);
            if (Rl.IsCursorOnScreen() || Rl.IsCursorHidden())
            {
                for (int b = 0; b < _pressed.Length; b++)
                {
                    if (_pressed[b] && !_wasDown[b])
                        s.MouseButtons[b] = true;
                }
            }
        }
        for (int b = 0; b < _wasDown.Length; b++)
            _wasDown[b] = s.MouseButtons[b];
    }

    private void SampleGamepad(InputSnapshot s)
    {
        s.GamepadConnected = true;
        // raylib's stick y points down; the engine's up.
        s.LeftStick = Sticks.ApplyDeadZone(new Vec2(Axis(GamepadAxis.LeftX), -Axis(GamepadAxis.LeftY)), DeadZone);
        s.RightStick = Sticks.ApplyDeadZone(new Vec2(Axis(GamepadAxis.RightX), -Axis(GamepadAxis.RightY)), DeadZone);
        Raylib_cs.GamepadButton[] buttons = RaylibKeyMap.GamepadButtons;
        for (int b = 0; b < buttons.Length; b++)
            s.GamepadButtons[b] = Rl.IsGamepadButtonDown(Gamepad, buttons[b]);
        // Analogue triggers rest at -1 and read +1 fully pulled; some pads report them only as axes.
        if (TriggerTravel(GamepadAxis.LeftTrigger) > Sticks.TriggerThreshold)
            s.GamepadButtons[(int)EngineGamepadButton.LeftTrigger] = true;
        if (TriggerTravel(GamepadAxis.RightTrigger) > Sticks.TriggerThreshold)
            s.GamepadButtons[(int)EngineGamepadButton.RightTrigger] = true;
    }

    private static float Axis(GamepadAxis axis) => Rl.GetGamepadAxisMovement(Gamepad, axis);

    private static float TriggerTravel(GamepadAxis axis) =>
        Rl.GetGamepadAxisCount(Gamepad) > (int)axis ? (Axis(axis) + 1f) * 0.5f : 0f;
}
