namespace MoleManor.Game.Settings;

/// <summary>
/// One action the player can move to another key or pad button. <see cref="Key"/> (or
/// <see cref="Mouse"/>) is what the game's code reads for it; the player's choice drives that key.
/// </summary>
public sealed record ControlAction(string Id, Key Key, MouseButton? Mouse, GamepadButton? Pad)
{
    /// <summary>The key of the action's name in the texts ("action." + id).</summary>
    public string LabelKey => "action." + Id;

    /// <summary>The action's name in the player's language.</summary>
    public string Label => Texts.Get(LabelKey);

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
        new("forward", Key.W, null, null),
        new("back", Key.S, null, null),
        new("left", Key.A, null, null),
        new("right", Key.D, null, null),
        new("jetpack", Key.Space, null, GamepadButton.South),
        new("dig", Key.None, MouseButton.Left, GamepadButton.RightTrigger),
        new("strike", Key.None, MouseButton.Right, GamepadButton.LeftTrigger),
        new("collect", Key.E, null, GamepadButton.West),
        new("detector", Key.F, null, GamepadButton.LeftShoulder),
        new("backpack", Key.B, null, GamepadButton.North),
        new("map", Key.M, null, GamepadButton.Select),
        new("collection", Key.C, null, GamepadButton.LeftStick),
        new("pause", Key.Escape, null, GamepadButton.Start),
        // No pad button is left for it: the pad reaches the hint through the pause panel.
        new("controls", Key.H, null, null),
    };

    /// <summary>True when the keyboard side can be moved (Escape stays the menu key).</summary>
    public bool KeyRebindable => Key != Key.Escape;

    public static ControlAction? Find(string id) => Array.Find(All, a => a.Id == id);

    /// <summary>How a key reads on a button.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        Key.Space => Texts.Get("key.space"),
        Key.Escape => "Esc",
        Key.LeftShift => Texts.Get("key.left_shift"),
        Key.RightShift => Texts.Get("key.right_shift"),
        Key.LeftControl => Texts.Get("key.left_ctrl"),
        Key.RightControl => Texts.Get("key.right_ctrl"),
        Key.LeftAlt => Texts.Get("key.left_alt"),
        Key.RightAlt => Texts.Get("key.right_alt"),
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
        MouseButton.Left when key == Key.None => Texts.Get("key.mouse_left"),
        MouseButton.Right when key == Key.None => Texts.Get("key.mouse_right"),
        MouseButton.Left => Texts.Get("key.mouse_left") + " / " + KeyName(key),
        MouseButton.Right => Texts.Get("key.mouse_right") + " / " + KeyName(key),
        _ => KeyName(key),
    };
}
