/*
 * Checks the on-screen pointer that warns of a chasing mole out of the player's sight. The
 * constructor puts a mole behind the player and ties a marker to it; each test then runs frames
 * and reads the marker's last position and the recorded draw calls. The pointer needs both
 * conditions, a chase and a mole out of view, so the second test removes them one at a time.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game.Creature;
using MoleManor.Game.Tests.Player;

namespace MoleManor.Game.Tests.Creature;

public sealed class CreatureMarkerTests : IDisposable
{
    // The player stands at (16, 1, 8) facing +z, on one chunk of ground; the window is 1920 x 1080.
    private readonly PlayerFixture _f = new(pitch: 10f);
    private readonly CreatureMarker _marker;
    private readonly AIStateMachine _mole;

    public CreatureMarkerTests()
    {
        _f.Host.Advance(0.5f);
        // Ten units behind the player and facing it, inside the mole's view radius of 14. The
        // state machine sits on the template root's first child.
        _mole = SceneObject.Instantiate(GiantMoleTemplate.Create(null, Layers.GetMask("Player")), new Vec3(16f, 0.05f, -2f), Quat.Identity)
            .Transform.GetChild(0).SceneObject.GetComponent<AIStateMachine>()!;
        _marker = new SceneObject("Marker", _f.Host).AddComponent<CreatureMarker>();
        _marker.creature = _mole;
        _f.Host.RunFrames(1);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void AChasingMoleBehindThePlayerIsPointedAtFromTheEdge()
    {
        _f.Host.Advance(0.5f);
        Assert.Equal(AIState.Chase, _mole.currentState); // it came up behind the player and saw it
        Vec2 tip = _marker.LastMarker!.Value;
        Assert.True(tip.y > 1080f - _marker.margin - 1f, $"pointer at {tip}"); // straight behind: the bottom edge
        // Straight behind maps to the middle of the 1920 width: 960, give or take 60.
        Assert.InRange(tip.x, 900f, 1020f);
        Assert.Contains(_f.Renderer.Calls, c => c.Kind == "sector" && c.Color == CreatureMarker.MARKER_COLOR);
    }

    [Fact]
    public void NoPointerWhileTheMoleIsInViewOrNotChasing()
    {
        _f.Host.Advance(0.5f);
        _f.Player.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        _f.Host.RunFrames(2);
        Assert.Equal(AIState.Chase, _mole.currentState);
        Assert.Null(_marker.LastMarker);

        // Turning back puts the mole behind the player again, so only the ended chase can keep the
        // pointer away.
        _f.Player.Transform.Rotation = Quat.Identity;
        _mole.target = null;
        _f.Host.RunFrames(2);
        Assert.NotEqual(AIState.Chase, _mole.currentState);
        Assert.Null(_marker.LastMarker);
        Assert.DoesNotContain(_f.Renderer.Calls, c => c.Kind == "sector" && c.Color == CreatureMarker.MARKER_COLOR);
    }
}
