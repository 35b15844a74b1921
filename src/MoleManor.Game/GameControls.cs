namespace MoleManor.Game;

/// <summary>
/// The game's controls on a pad, as a table of pad buttons holding the keys and mouse buttons the game
/// reads: South flies (Space), the right trigger digs (left mouse), the left trigger and right shoulder
/// strike (right mouse), North opens the backpack (B), West collects the mineral in front (E), Start
/// pauses (Escape), the d-pad walks as the arrow keys. <see cref="Register"/> gives them to a host's input.
/// </summary>
public static class GameControls
{
    public static IReadOnlyList<GamepadBinding> PadBindings { get; } =
    [
        GamepadBinding.ToKey(GamepadButton.South, Key.Space),
        GamepadBinding.ToMouse(GamepadButton.RightTrigger, MouseButton.Left),
        GamepadBinding.ToMouse(GamepadButton.LeftTrigger, MouseButton.Right),
        GamepadBinding.ToMouse(GamepadButton.RightShoulder, MouseButton.Right),
        GamepadBinding.ToKey(GamepadButton.North, Key.B),
        GamepadBinding.ToKey(GamepadButton.West, Key.E),
        GamepadBinding.ToKey(GamepadButton.Start, Key.Escape),
        GamepadBinding.ToKey(GamepadButton.DPadUp, Key.Up),
        GamepadBinding.ToKey(GamepadButton.DPadDown, Key.Down),
        GamepadBinding.ToKey(GamepadButton.DPadLeft, Key.Left),
        GamepadBinding.ToKey(GamepadButton.DPadRight, Key.Right),
    ];

    /// <summary>Replaces the input's pad bindings with the game's.</summary>
    public static void Register(InputState input)
    {
        input.GamepadBindings.Clear();
        input.GamepadBindings.AddRange(PadBindings);
    }
}
