namespace MoleManor.Game.Settings;

/// <summary>
/// One action the player can move to another key or pad button. <see cref="Key"/> (or
/// <see cref="Mouse"/>) is what the game's code reads for it; the player's choice drives that key.
/// </summary>
public sealed record ControlAction(string Id, string Label, Key Key, MouseButton? Mouse, GamepadButton? Pad)
{
    /// <summary>Keys that are no action's: menus, window shortcuts, and the arrows and d-pad that walk and move the focus.</summary>
    public static readonly Key[] ReservedKeys =
    {
        Key.Escape, Key.Enter, Key.Tab, Key.F11, Key.F12, Key.Up, Key.Down, Key.Left, Key.Right,
    };

    /// <summary>Pad buttons that are no action's: East goes back, the d-pad walks and moves the focus.</summary>
    public static readonly GamepadButton[] ReservedButtons =
    {
        GamepadButton.East, GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight,
    };

    /// <summary>Every action, in the order the settings list them.</summary>
    public static readonly ControlAction[] All =
    {
        new("forward", "前进", Key.W, null, null),
        new("back", "后退", Key.S, null, null),
        new("left", "向左", Key.A, null, null),
        new("right", "向右", Key.D, null, null),
        new("jetpack", "喷气背包", Key.Space, null, GamepadButton.South),
        new("dig", "挖掘", Key.None, MouseButton.Left, GamepadButton.RightTrigger),
        new("strike", "攻击", Key.None, MouseButton.Right, GamepadButton.LeftTrigger),
        new("collect", "收集", Key.E, null, GamepadButton.West),
        new("detector", "探测器开关", Key.F, null, GamepadButton.LeftShoulder),
        new("backpack", "背包", Key.B, null, GamepadButton.North),
        new("map", "地图", Key.M, null, GamepadButton.Select),
        new("collection", "图鉴", Key.C, null, GamepadButton.LeftStick),
        new("pause", "暂停", Key.Escape, null, GamepadButton.Start),
    };

    /// <summary>True when the keyboard side can be moved (Escape stays the menu key).</summary>
    public bool KeyRebindable => Key != Key.Escape;

    public static ControlAction? Find(string id) => Array.Find(All, a => a.Id == id);

    /// <summary>How a key reads on a button.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        Key.Space => "空格",
        Key.Escape => "Esc",
        Key.LeftShift => "左Shift",
        Key.RightShift => "右Shift",
        Key.LeftControl => "左Ctrl",
        Key.RightControl => "右Ctrl",
        Key.LeftAlt => "左Alt",
        Key.RightAlt => "右Alt",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>How a pad button reads on a button (the common A/B/X/Y layout).</summary>
    public static string ButtonName(GamepadButton? button) => button switch
    {
        null => "—",
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "Back",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        _ => button.Value.ToString(),
    };

    /// <summary>What the keyboard column shows for the action with the given key.</summary>
    public string KeyLabel(Key key) => Mouse switch
    {
        MouseButton.Left when key == Key.None => "左键",
        MouseButton.Right when key == Key.None => "右键",
        MouseButton.Left => "左键 / " + KeyName(key),
        MouseButton.Right => "右键 / " + KeyName(key),
        _ => KeyName(key),
    };
}
