/*
 * Enters the manor from the menu and follows the handover from the fly-over's camera to the
 * player's. The constructor loads the scene and runs two frames, so each test starts with the
 * sequence playing; one lets it run out, the other cuts it short with a key.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Game.CameraDirection;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;
using MoleManor.Scenes;
using EngineCamera = MoleManor.Engine.Rendering.Camera;

namespace MoleManor.Game.Tests.CameraDirection;

/// <summary>The opening fly-over of a game entered from the main menu.</summary>
public sealed class IntroSceneTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly EngineHost _host;

    public IntroSceneTests()
    {
        _host = GameTestHost.Create();
        GameScenes.Register(_host);
        GameTestHost.LoadManorFromMenu(_host, Frame);
        _host.RunFrames(2, Frame);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reached through the player's controller, so it is found even while the camera's own object
    /// is inactive, as it is during the fly-over.
    /// </summary>
    private static EngineCamera PlayerCamera => SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!.playerCamera!;

    [Fact]
    public void TheManorOpensWithTheTipAndAFlyOverThenTheViewGoesToThePlayer()
    {
        CameraManager manager = CameraManager.Instance!;
        Assert.True(manager.IsPlaying());
        Assert.Equal(CameraManager.INTRO_TIP, TipManager.Instance!.tipText!.Text);
        EngineCamera player = PlayerCamera;
        Assert.False(player.SceneObject.ActiveInHierarchy);
        Assert.Same(manager.mainCamera, EngineCamera.Main);
        Assert.True(manager.cameraSequence.Count >= 5, "the fly-over has too few points");

        // Allows two point times for each point plus a second: five points give ten point times
        // and one second.
        _host.Advance(manager.cameraSequence.Count * 2f * GameScenes.IntroPointTime + 1f, Frame);

        Assert.False(manager.IsPlaying());
        Assert.True(player.SceneObject.ActiveInHierarchy);
        Assert.Same(player, EngineCamera.Main);
    }

    [Fact]
    public void AKeyPressSkipsTheFlyOver()
    {
        var keys = (ScriptedInputDevice)_host.Devices.Input;
        // The press comes after loading, and a single frame must be enough to end the sequence.
        keys.Press(Key.Space);
        _host.RunFrames(1, Frame);
        keys.Release(Key.Space);
        Assert.False(CameraManager.Instance!.IsPlaying());
        Assert.Same(PlayerCamera, EngineCamera.Main);
    }
}
