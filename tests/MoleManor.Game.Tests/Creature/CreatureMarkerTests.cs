using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.UI;
using MoleManor.Game.Creature;
using MoleManor.Game.Hud;
using MoleManor.Game.Settings;
using MoleManor.Game.Tests.Player;

namespace MoleManor.Game.Tests.Creature;

/// <summary>
/// A fair mole: its chase starts with a roar, its caption and a toast, a red cue shows where it is for
/// as long as it chases, and a strike that lands on it shows (flash, knock-back, thud and caption).
/// </summary>
public sealed class CreatureMarkerTests : IDisposable
{
    // The player stands at (16, 1, 8) facing +z, on one chunk of ground; the window is 1920 x 1080.
    private readonly PlayerFixture _f = new(pitch: 10f);
    private readonly CreatureMarker _marker;
    private readonly AIStateMachine _mole;

    private readonly CaptionUI _captions;
    private readonly ToastUI _toast;

    public CreatureMarkerTests()
    {
        GameSettings.Current.captions = true;
        using (_f.Host.BeginBuild())
        {
            new SceneObject("AudioManager", _f.Host).AddComponent<AudioManager>();
            _captions = new SceneObject("Captions", _f.Host).AddComponent<CaptionUI>();
            var canvas = new SceneObject("Notices", _f.Host);
            canvas.AddComponent<Canvas>();
            var banner = new SceneObject("Toast", canvas);
            banner.AddComponent<AlphaGroup>();
            _toast = banner.AddComponent<ToastUI>();
            _toast.messageText = new SceneObject("Text", banner).AddComponent<Label>();
        }
        _f.Host.Advance(0.5f);
        _mole = SceneObject.Instantiate(GiantMoleTemplate.Create(null, Layers.GetMask("Player")), new Vec3(16f, 0.05f, -2f), Quat.Identity)
            .Transform.GetChild(0).SceneObject.GetComponent<AIStateMachine>()!;
        _marker = new SceneObject("Marker", _f.Host).AddComponent<CreatureMarker>();
        _marker.creature = _mole;
        _f.Host.RunFrames(1);
    }

    public void Dispose() => _f.Dispose();

    private int Played(string clip) => _f.Host.Audio.History.Count(p => p.Clip == clip);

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
    public void TheChaseStartsWithOneRoarItsCaptionAndAToast()
    {
        _f.Host.Advance(0.5f);
        Assert.Equal(AIState.Chase, _mole.currentState);
        Assert.Equal(1, Played(AudioManager.ROAR_NAME));
        Assert.Equal(CaptionUI.ROAR, _captions.Showing);
        Assert.Equal(CreatureMarker.CHASE_TOAST, _toast.messageText!.Text);

        // Chasing on is no new chase: no second roar.
        _f.Host.Advance(1f);
        Assert.Equal(AIState.Chase, _mole.currentState);
        Assert.Equal(1, Played(AudioManager.ROAR_NAME));
    }

    // Turned towards the chasing mole the cue hangs over it, and sideways it points from the side it
    // is on; without a chase there is none.
    [Fact]
    public void TheCueShowsWhereTheMoleIsForAsLongAsItChases()
    {
        _f.Host.Advance(0.5f);
        _f.Player.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        _f.Host.RunFrames(2);
        Assert.Equal(AIState.Chase, _mole.currentState);
        Assert.True(_marker.LastMarkerInView, "no cue over the mole in view");
        Vec2 over = _marker.LastMarker!.Value;
        Vec3 head = _f.Camera.WorldToScreenPoint(_mole.Transform.Position + new Vec3(0f, 2f, 0f));
        Assert.InRange(over.x, head.x - 40f, head.x + 40f);
        Assert.True(over.y < 1080f - head.y, "the cue is not above the mole");

        _f.Player.Transform.Rotation = Quat.Euler(0f, 90f, 0f); // facing east, the mole in the south is on the right
        _f.Host.RunFrames(2);
        Assert.False(_marker.LastMarkerInView);
        Assert.True(_marker.LastMarker!.Value.x > 1920f - _marker.margin - 1f, $"pointer at {_marker.LastMarker}");

        // Close ahead, under the view (the camera hangs above the player): the pointer points down to it.
        _f.Player.Transform.Rotation = Quat.Identity;
        _mole.SceneObject.Transform.Position = _f.Player.Transform.Position + new Vec3(0f, -1f, 3f);
        _f.Host.RunFrames(2);
        Assert.Equal(AIState.Chase, _mole.currentState);
        Assert.False(_marker.LastMarkerInView);
        Assert.True(_marker.LastMarker!.Value.y > 1080f - _marker.margin - 1f, $"pointer at {_marker.LastMarker}");

        _mole.target = null;
        _f.Host.RunFrames(2);
        Assert.NotEqual(AIState.Chase, _mole.currentState);
        Assert.Null(_marker.LastMarker);
    }

    [Fact]
    public void AStrikeThatLandsFlashesTheMoleKnocksItBackThudsAndSaysSo()
    {
        _f.Player.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        _mole.SceneObject.Transform.Position = _f.Player.Transform.Position + new Vec3(0f, -1f, -1.8f);
        _f.Host.RunFrames(2);
        AIBaseData stats = _mole.GetComponent<AIBaseData>()!;
        CreatureHitFlash flash = _mole.GetComponent<CreatureHitFlash>()!;
        float health = stats.currentHealth;
        Vec3 before = _mole.Transform.Position;
        _f.Host.Advance(1.1f); // past the strike's cool-down

        _f.Input.isAttacking = true;
        _f.Host.RunFrames(1);
        _f.Input.isAttacking = false;
        _f.Host.RunFrames(1);

        Assert.True(stats.currentHealth < health, "the strike did not land");
        Assert.Equal(1, Played(AudioManager.HIT_NAME));
        Assert.Equal(CaptionUI.HIT, _captions.Showing);
        Assert.True(flash.Flash > 0.5f, "the mole does not flash");
        var renderers = new List<Engine.Rendering.MeshRenderer>();
        _mole.SceneObject.GetComponentsInChildren(renderers);
        Assert.Contains(renderers, r => r.PropertyBlock is { } b && b.TryGetColor(CreatureHitFlash.ColorProperty, out Color4 c) && c.r > 0.6f);
        _f.Host.Advance(0.3f);
        Vec3 after = _mole.Transform.Position;
        Assert.True(after.z < before.z - 0.3f, $"no knock-back: the mole went from {before} to {after}");

        _f.Host.Advance(1f);
        Assert.Equal(0f, flash.Flash);
        Assert.DoesNotContain(renderers, r => r.PropertyBlock is not null);
    }
}
