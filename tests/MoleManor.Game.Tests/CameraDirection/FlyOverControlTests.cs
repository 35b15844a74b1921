/*
 * Loads the manor from the menu with a move key, Space and the mouse button already down, then
 * runs three seconds of the fly-over. It checks that the sequence goes on, the player stays put
 * and no ground is dug.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Game.CameraDirection;
using MoleManor.Game.Player;
using MoleManor.Game.Terrain;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.CameraDirection;

/// <summary>The player's body under the fly-over, with keys held down since the loading screen.</summary>
public sealed class FlyOverControlTests
{
    [Fact]
    public void KeysHeldSinceTheLoadingScreenMoveNothingUnderTheFlyOver()
    {
        using EngineHost host = GameTestHost.Create();
        GameScenes.Register(host);
        var input = (ScriptedInputDevice)host.Devices.Input;
        GameTestHost.LoadManorFromMenu(host, 0.05f, () =>
        {
            // Pressed during loading and never released. IntroSceneTests covers the opposite case,
            // where a press made after loading does skip the fly-over.
            input.Press(Key.Space);
            input.Press(Key.W);
            input.Press(MouseButton.Left);
        });
        host.RunFrames(2, 0.05f);
        Assert.True(CameraManager.Instance!.IsPlaying());
        Transform player = SceneObject.FindWithTag("Player")!.Transform;
        // Taken two frames in, so any settling before that does not count as movement.
        Vec3 start = player.Position;
        int digs = 0;
        SceneObject.FindFirstOfType<TerrainManager>()!.OnGroundDug += _ => digs++;

        // 60 steps of 0.05 seconds.
        host.Advance(3f, 0.05f);

        Assert.True(CameraManager.Instance.IsPlaying(), "held keys skipped the fly-over");
        Assert.True(Vec3.Distance(start, player.Position) < 0.05f, $"the body moved from {start} to {player.Position} under the fly-over");
        Assert.Equal(0, digs);
    }
}
