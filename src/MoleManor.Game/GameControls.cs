using MoleManor.Game.Settings;

namespace MoleManor.Game;

/// <summary>
/// The game's controls on a pad: each action's button (South flies, the right trigger digs, the left
/// trigger strikes, North opens the backpack, West collects, Back opens the map, Start pauses; the
/// player may move them in the settings) holds the key or mouse button the game reads, and a few stay
/// fixed: the right shoulder strikes too and the d-pad walks as the arrow keys (and moves a screen's focus).
/// </summary>
public static class GameControls
{
    /// <summary>The pad buttons no setting moves.</summary>
    public static IReadOnlyList<GamepadBinding> FixedPadBindings { get; } =
    [
        GamepadBinding.ToMouse(GamepadButton.RightShoulder, MouseButton.Right),
        GamepadBinding.ToKey(GamepadButton.DPadUp, Key.Up),
        GamepadBinding.ToKey(GamepadButton.DPadDown, Key.Down),
        GamepadBinding.ToKey(GamepadButton.DPadLeft, Key.Left),
        GamepadBinding.ToKey(GamepadButton.DPadRight, Key.Right),
    ];

    /// <summary>Gives a host's input the controls of the current settings (the shipped ones until the player changes them).</summary>
    public static void Register(InputState input) => GameSettings.Current.ApplyControls(input);
}
