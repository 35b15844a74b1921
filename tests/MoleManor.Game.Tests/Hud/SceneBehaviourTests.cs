/*
 * Runs small scene components in a bare host and checks their effect on the objects that carry
 * them: signs that face the camera, panels shown by a trigger zone, objects that switch themselves
 * off, and event lists tied to an object's life. Each test builds its scene directly and then
 * steps frames, because the components act only as the host runs them. MainCamera and
 * ZoneAndVisitor set up the parts that several cases share. The time-based tests rely on the
 * difference between real time and game time scaled by Time.Scale.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Tests.Hud;

/// <summary>The small behaviours the grounds put on signs, counters and props.</summary>
public sealed class SceneBehaviourTests
{
    /// <summary>
    /// The tag matters as much as the component: RotateToPlayer is tested against a main camera,
    /// and the tests tell the two cases apart by calling this or leaving it out.
    /// </summary>
    private static Camera MainCamera(EngineHost host, Vec3 position)
    {
        var obj = new SceneObject("Main Camera", host) { Tag = "MainCamera" };
        obj.Transform.Position = position;
        return obj.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0f, 0f, -10f)] // straight in front of a sign authored to be read from -z
    [InlineData(10f, 0f, 0f)]
    [InlineData(-3f, 8f, 6f)] // above and behind
    [InlineData(0.5f, -4f, 2f)] // below
    public void RotateToPlayerTurnsTheBackOfTheObjectToTheCameraUpright(float x, float y, float z)
    {
        using EngineHost host = GameTestHost.Create();
        var sign = new SceneObject("Sign", host);
        sign.Transform.Position = new Vec3(5f, 2f, 5f);
        // The sign starts pitched and rolled, so a level result can only come from the component
        // and not from the pose it was given.
        sign.Transform.Rotation = Quat.Euler(10f, 70f, 30f);
        sign.AddComponent<RotateToPlayer>();
        // The test values are offsets from the sign, which stands away from the origin; code that
        // used the camera's position as a direction would fail.
        Camera camera = MainCamera(host, sign.Transform.Position + new Vec3(x, y, z));

        host.RunFrames(1);

        Vec3 toCamera = (camera.Transform.Position - sign.Transform.Position).Normalized;
        Vec3 back = -sign.Transform.Forward;
        Assert.True((back - toCamera).Magnitude < 1e-4f, $"the -z side points along {back}, the camera is along {toCamera}");
        // No roll: the object's right axis stays level.
        Assert.Equal(0f, sign.Transform.Right.y, 4);
        Assert.True(sign.Transform.Up.y > 0f, "the sign is upside down");
    }

    [Fact]
    public void RotateToPlayerKeepsItsRotationWithoutAMainCamera()
    {
        using EngineHost host = GameTestHost.Create();
        var sign = new SceneObject("Sign", host);
        Quat authored = Quat.Euler(0f, 35f, 0f);
        sign.Transform.Rotation = authored;
        sign.AddComponent<RotateToPlayer>();

        host.RunFrames(3);

        // The rotation must be exactly the authored one after three frames, not merely close to
        // it.
        Assert.Equal(authored, sign.Transform.Rotation);
    }

    // A zone at the origin and a body that passes through it along x, tagged as given.
    private static (SceneObject ui, Rigidbody body) ZoneAndVisitor(EngineHost host, string tag, bool uiActive)
    {
        var ui = new SceneObject("Panel", host);
        ui.SetActive(uiActive);
        var zone = new SceneObject("Zone", host);
        var box = zone.AddComponent<BoxCollider>();
        // The box reaches 2 units either side of the origin. The visitor starts at x = -6, so it
        // is well clear of the zone until it is given a speed.
        box.Size = new Vec3(4f, 4f, 4f);
        box.IsTrigger = true;
        zone.AddComponent<TriggerUI>().ui = ui;

        var visitor = new SceneObject("Visitor", host) { Tag = tag };
        visitor.Transform.Position = new Vec3(-6f, 0f, 0f);
        var body = visitor.AddComponent<Rigidbody>();
        // Without gravity the body keeps to the x axis, so its position follows from speed and
        // time alone.
        body.UseGravity = false;
        visitor.AddComponent<CapsuleCollider>();
        return (ui, body);
    }

    [Fact]
    public void TriggerUIShowsItsUiWhileThePlayerIsInsideTheZone()
    {
        using EngineHost host = GameTestHost.Create();
        (SceneObject ui, Rigidbody body) = ZoneAndVisitor(host, "Player", uiActive: false);
        host.Advance(0.2f);
        Assert.False(ui.ActiveSelf);

        body.Velocity = new Vec3(6f, 0f, 0f);
        host.Advance(1f); // at x = 0: inside
        Assert.True(ui.ActiveSelf);

        host.Advance(1.2f); // at x = 7: out again
        Assert.False(ui.ActiveSelf);
    }

    /// <summary>
    /// The two panel states catch different mistakes: a hidden panel would reveal a wrong reaction
    /// on entering, a visible one a wrong reaction on leaving.
    /// </summary>
    [Theory]
    [InlineData("Untagged", false)]
    [InlineData("Creature", true)]
    [InlineData("player", false)] // tags compare exactly
    public void TriggerUIIgnoresEveryColliderButThePlayers(string tag, bool uiActive)
    {
        using EngineHost host = GameTestHost.Create();
        (SceneObject ui, Rigidbody body) = ZoneAndVisitor(host, tag, uiActive);
        body.Velocity = new Vec3(6f, 0f, 0f);

        // At 6 units a second the body is at about x = 1.2 after this step, inside the zone, and
        // at about 8.4 after the next, outside it.
        host.Advance(1.2f);
        Assert.Equal(uiActive, ui.ActiveSelf);
        host.Advance(1.2f);
        Assert.Equal(uiActive, ui.ActiveSelf);
    }

    [Fact]
    public void StartDisableSwitchesItsObjectOffAfterATenthOfASecondOnlyOnce()
    {
        using EngineHost host = GameTestHost.Create();
        var obj = new SceneObject("Flash", host);
        obj.AddComponent<StartDisable>();

        host.Advance(0.08f);
        Assert.True(obj.ActiveSelf, "switched off before 0.1 s");
        // The total is now 0.14 s, so the two checks bracket the 0.1 s wait from both sides.
        host.Advance(0.06f);
        Assert.False(obj.ActiveSelf);

        obj.SetActive(true);
        host.Advance(1f);
        Assert.True(obj.ActiveSelf, "the wait ran again after the object was switched back on");
    }

    [Fact]
    public void StartDisableWaitsInGameTime()
    {
        using EngineHost host = GameTestHost.Create();
        var obj = new SceneObject("Flash", host);
        obj.AddComponent<StartDisable>();
        // One frame at normal speed gets the component going before the clock is slowed.
        host.RunFrames(1);
        host.Time.Scale = 0.01f;

        host.Advance(1f); // 0.01 s of game time
        Assert.True(obj.ActiveSelf);
        host.Time.Scale = 1f;
        // At full speed again, 0.2 s is more than the whole wait, so the object must be off
        // however little of it had passed before.
        host.Advance(0.2f);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void ActionMonoLifeRunsEnableAndDisableEveryTimeButCreateAndStartOnce()
    {
        using EngineHost host = GameTestHost.Create();
        var calls = new List<string>();
        // Each list adds its own name to the shared calls, so the final comparison checks order as
        // well as number.
        UiEvent List(string name)
        {
            var list = new UiEvent();
            list.AddListener(() => calls.Add(name));
            return list;
        }

        var obj = new SceneObject("Hook", host);
        // The component is filled in before it is attached, because its created list has to be set
        // by the time AddComponent brings it to life.
        var life = new ActionMonoLife
        {
            CreatedAction = List("created"),
            EnabledAction = List("enabled"),
            StartedAction = List("started"),
            DisabledAction = List("disabled"),
            DestroyedAction = List("destroyed"),
        };
        obj.AddComponent(life);
        host.RunFrames(1);
        // Two rounds of off and on give two disabled and enabled pairs; a repeated created or
        // started would show up among them.
        for (int i = 0; i < 2; i++)
        {
            obj.SetActive(false);
            obj.SetActive(true);
            host.RunFrames(1);
        }
        // Destroying an active object disables it first, which is why the expected list ends with
        // one more disabled before destroyed.
        SceneObject.Destroy(obj);
        host.RunFrames(1);

        Assert.Equal(
            new[] { "created", "enabled", "started", "disabled", "enabled", "disabled", "enabled", "disabled", "destroyed" },
            calls);
    }

    [Fact]
    public void ActionMonoLifeSkipsListsThatAreNotSet()
    {
        using EngineHost host = GameTestHost.Create();
        int started = 0;
        var list = new UiEvent();
        list.AddListener(() => started++);
        var obj = new SceneObject("Hook", host);
        obj.AddComponent(new ActionMonoLife { StartedAction = list });

        host.RunFrames(2);
        // Switching off and destroying take the component through the stages whose lists are null;
        // any exception there would fail the test.
        obj.SetActive(false);
        SceneObject.Destroy(obj);
        host.RunFrames(1);

        Assert.Equal(1, started);
    }
}
