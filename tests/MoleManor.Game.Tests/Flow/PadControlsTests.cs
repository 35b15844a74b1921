/*
 * Checks that pad buttons reach the player's actions in the manor, both while held and in the
 * toggle modes, and that they open the pause and the backpack. The constructor loads the game
 * scene and runs two frames, so each test starts in play with the singletons ready. A press or
 * release counts once a frame has run, and the results are read from InputManager and GameManager.
 */
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ads;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Flow;

public sealed class PadControlsTests : IDisposable
{
    private readonly EngineHost _host;

    public PadControlsTests()
    {
        _host = GameTestHost.Create();
        GameScenes.Register(_host);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
    }

    public void Dispose() => _host.Dispose();

    private ScriptedInputDevice Pad => (ScriptedInputDevice)_host.Devices.Input;

    [Theory]
    [InlineData(GamepadButton.South, true)]
    [InlineData(GamepadButton.RightTrigger, false)]
    public void ToggledDiggingAndFlyingGoOnAfterThePressUntilTheNext(GamepadButton button, bool jetpack)
    {
        // Replaced while the scene is already running, so the input must follow the current
        // settings. Both toggles are on, though each row watches only its own action.
        GameSettings.MakeCurrent(new GameSettings { toggleDig = true, toggleJetpack = true });
        InputManager input = InputManager.Instance!;
        bool On() => jetpack ? input.isJumping : input.isDigging;
        Pad.Press(button);
        _host.RunFrames(1);
        Pad.Release(button);
        // Three frames without the button: an action that merely followed the press would have
        // ended by now.
        _host.RunFrames(3);
        Assert.True(On(), "on after one press");
        Pad.Press(button);
        _host.RunFrames(1);
        Pad.Release(button);
        _host.RunFrames(1);
        Assert.False(On(), "off after the next");
    }

    [Theory]
    [InlineData(GamepadButton.South, true, false, false)]
    [InlineData(GamepadButton.RightTrigger, false, true, false)]
    [InlineData(GamepadButton.LeftTrigger, false, false, true)]
    [InlineData(GamepadButton.RightShoulder, false, false, true)]
    public void HeldPadButtonsDriveThePlayersActions(GamepadButton button, bool flies, bool digs, bool strikes)
    {
        InputManager input = InputManager.Instance!;
        Pad.Press(button);
        _host.RunFrames(1);
        // Comparing all three together also catches a button that sets off an action besides its
        // own.
        Assert.Equal((flies, digs, strikes), (input.isJumping, input.isDigging, input.isAttacking));
        Pad.Release(button);
        _host.RunFrames(1);
        Assert.Equal((false, false, false), (input.isJumping, input.isDigging, input.isAttacking));
    }

    [Fact]
    public void StartPausesAndNorthOpensTheBackpack()
    {
        Tap(GamepadButton.Start);
        Assert.True(GameManager.Instance!.IsPaused);
        Tap(GamepadButton.Start);
        Assert.False(GameManager.Instance.IsPaused);

        Tap(GamepadButton.North);
        Assert.True(InputManager.Instance!.inventoryPanel!.ActiveSelf);
    }

    /// <summary>
    /// The frame after the release lets the second Start count as a new press, which is what
    /// resumes the game.
    /// </summary>
    private void Tap(GamepadButton button)
    {
        Pad.Press(button);
        _host.RunFrames(1);
        Pad.Release(button);
        _host.RunFrames(1);
    }
}
