/*
 * Builds the lookup tables that RaylibInputDevice samples with, in both directions for keys and
 * one way for gamepad buttons. The tables are filled once during static initialisation, in the
 * order their fields are declared: ToRaylib comes from contiguous key runs plus Named, and
 * FromRaylib is then the inverse of ToRaylib, so it has to stay below it. Polling goes through
 * ToRaylib by engine key, while raylib's queued key presses go through FromRaylib by raylib code.
 * The arrays are shared and not copied, so a write by one caller would change the mapping for all
 * of them.
 */
using MoleManor.Engine.Input;
using Raylib_cs;
using EngineGamepadButton = MoleManor.Engine.Input.GamepadButton;
using RaylibGamepadButton = Raylib_cs.GamepadButton;

namespace MoleManor.Engine.Raylib;

/// <summary>The one table between raylib's key and button codes and the engine's. Read-only by contract.</summary>
public static class RaylibKeyMap
{
    /// <summary>
    /// Size of FromRaylib. RaylibInputDevice.Sample checks codes against its own literal 512 before
    /// indexing, so a smaller value here would let it read past the end of the table.
    /// </summary>
    private const int RaylibKeyLimit = 512;

    // Declared first: the tables below are built from it during static initialisation.
    private static readonly (Key Key, KeyboardKey Raylib)[] Named =
    [
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.CapsLock, KeyboardKey.CapsLock),
        (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
        (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
        (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma),
        (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.BackQuote, KeyboardKey.Grave),
        (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
    ];

    /// <summary>Raylib key for each engine <see cref="Key"/> (Null where raylib has none).</summary>
    public static readonly KeyboardKey[] ToRaylib = BuildToRaylib();

    /// <summary>Engine key for each raylib key code below 512 (None where the engine has none).</summary>
    public static readonly Key[] FromRaylib = BuildFromRaylib();

    /// <summary>Raylib gamepad button for each engine <see cref="EngineGamepadButton"/>.</summary>
    public static readonly RaylibGamepadButton[] GamepadButtons = BuildGamepadButtons();

    /// <summary>
    /// Slots that nothing below fills keep the value 0, KeyboardKey.Null, which Sample skips when
    /// polling.
    /// </summary>
    private static KeyboardKey[] BuildToRaylib()
    {
        var table = new KeyboardKey[(int)Key.Count];
        // Relies on the letters being consecutive in both enums: i = 2 pairs the engine's C with
        // raylib's C. Reordering either run would silently mismatch keys.
        for (int i = 0; i < 26; i++)
            table[(int)Key.A + i] = KeyboardKey.A + i;
        // The digit row and the keypad are separate runs on both sides, again with consecutive
        // values from 0 to 9.
        for (int i = 0; i < 10; i++)
        {
            table[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
            table[(int)Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        }
        for (int i = 0; i < 12; i++)
            table[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        // Runs last, so a pair in Named would override a slot filled by the runs above.
        foreach ((Key key, KeyboardKey raylib) in Named)
            table[(int)key] = raylib;
        return table;
    }

    private static Key[] BuildFromRaylib()
    {
        var table = new Key[RaylibKeyLimit];
        // Starts at 1 because index 0 is no key. If two engine keys shared a raylib code, the one
        // with the higher value would win.
        for (int k = 1; k < (int)Key.Count; k++)
        {
            int code = (int)ToRaylib[k];
            // Unmapped keys carry code 0 and would otherwise all land in slot 0. Escape, for
            // example, has raylib code 256, so table[256] becomes Key.Escape.
            if (code is > 0 and < RaylibKeyLimit)
                table[code] = (Key)k;
        }
        return table;
    }

    /// <summary>
    /// Indexed by engine button, since SampleGamepad stores the state of entry b in snapshot slot
    /// b. It polls every entry without a null check, so a new engine button needs its own line
    /// here.
    /// </summary>
    private static RaylibGamepadButton[] BuildGamepadButtons()
    {
        var table = new RaylibGamepadButton[(int)EngineGamepadButton.Count];
        table[(int)EngineGamepadButton.South] = RaylibGamepadButton.RightFaceDown;
        table[(int)EngineGamepadButton.East] = RaylibGamepadButton.RightFaceRight;
        table[(int)EngineGamepadButton.West] = RaylibGamepadButton.RightFaceLeft;
        table[(int)EngineGamepadButton.North] = RaylibGamepadButton.RightFaceUp;
        // raylib numbers the upper shoulder buttons 1 and the lower triggers 2.
        table[(int)EngineGamepadButton.LeftShoulder] = RaylibGamepadButton.LeftTrigger1;
        table[(int)EngineGamepadButton.RightShoulder] = RaylibGamepadButton.RightTrigger1;
        // Covers pads that report triggers as buttons; SampleGamepad also sets these two slots
        // from the analogue axes.
        table[(int)EngineGamepadButton.LeftTrigger] = RaylibGamepadButton.LeftTrigger2;
        table[(int)EngineGamepadButton.RightTrigger] = RaylibGamepadButton.RightTrigger2;
        table[(int)EngineGamepadButton.Start] = RaylibGamepadButton.MiddleRight;
        table[(int)EngineGamepadButton.Select] = RaylibGamepadButton.MiddleLeft;
        table[(int)EngineGamepadButton.DPadUp] = RaylibGamepadButton.LeftFaceUp;
        table[(int)EngineGamepadButton.DPadDown] = RaylibGamepadButton.LeftFaceDown;
        table[(int)EngineGamepadButton.DPadLeft] = RaylibGamepadButton.LeftFaceLeft;
        table[(int)EngineGamepadButton.DPadRight] = RaylibGamepadButton.LeftFaceRight;
        table[(int)EngineGamepadButton.LeftStick] = RaylibGamepadButton.LeftThumb;
        table[(int)EngineGamepadButton.RightStick] = RaylibGamepadButton.RightThumb;
        return table;
    }
}
