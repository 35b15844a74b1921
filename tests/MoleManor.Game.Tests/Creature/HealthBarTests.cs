/*
 * Tests the bar that floats over a creature, from its creation to its drawing. Manager sets up the
 * shared HealthBarManager and must come before Creature, because the creature gets its bar from
 * that manager when it starts. The bar is a child of the creature and polls its health in a
 * routine, so tests advance engine time before reading a changed value. Most use the plain
 * BarTemplate; the drawing test uses the game's own template and reads the recorded draw calls.
 */
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;
using MoleManor.Game.Creature;

namespace MoleManor.Game.Tests.Creature;

public sealed class HealthBarTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineHost _host = GameTestHost.Create();

    public void Dispose() => _host.Dispose();

    private static Template BarTemplate(bool withUi = true) => new("Bar", host =>
    {
        var root = new SceneObject("Bar", host);
        var fill = new SceneObject("Fill", root).AddComponent<Image>();
        // Without the behaviour the bar is a bare object: it is still attached, but nothing polls
        // or fills it.
        if (withUi)
            root.AddComponent<HealthBarUI>().healthBarFill = fill;
        return root;
    });

    private HealthBarManager Manager(Template? template)
    {
        // The batch closes as the method returns, and a surplus manager has removed itself by
        // then, without a frame being run.
        using (_host.BeginBuild())
        {
            var manager = new SceneObject("HealthBars", _host).AddComponent<HealthBarManager>();
            manager.healthBarTemplate = template;
            return manager;
        }
    }

    private AIBaseData Creature(bool needHealthBar = true, float yaw = 0f)
    {
        AIBaseData stats;
        using (_host.BeginBuild())
        {
            var obj = new SceneObject("Mole", _host);
            obj.Transform.Position = new Vec3(4, 0, 4);
            obj.Transform.Rotation = Quat.AngleAxis(yaw, Vec3.Up);
            stats = obj.AddComponent<AIBaseData>();
            stats.needHealthBar = needHealthBar;
        }
        // This frame starts the creature, so a bar that is due already exists when the method
        // returns.
        _host.StepFrame(Frame);
        return stats;
    }

    private static HealthBarUI? BarOf(AIBaseData stats) => stats.SceneObject.GetComponentInChildren<HealthBarUI>();

    // A dive tips the mole nose-down (pitch 90), the underground escape turns it over (180 about its
    // side), an attack may tilt it: the bar stays straight over the creature as it sinks.
    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(180f, 0f)]
    [InlineData(35f, 20f)]
    public void TheBarGoesStraightDownWithADivingCreature(float pitch, float roll)
    {
        Manager(BarTemplate());
        AIBaseData stats = Creature(yaw: 40f);
        // Only pitch and roll change, as the yaw of 40 is the one the creature was built with.
        stats.Transform.Rotation = Quat.Euler(pitch, 40f, roll);
        for (int i = 0; i < 30; i++)
        {
            // Thirty steps of 0.1 sink the creature from 0 to -3, so the bar should end at -1.
            stats.Transform.Position += new Vec3(0f, -0.1f, 0f);
            _host.StepFrame(Frame);
        }

        Vec3 bar = BarOf(stats)!.Transform.Position, creature = stats.Transform.Position;
        Assert.Equal(creature.x, bar.x, 3);
        Assert.Equal(creature.z, bar.z, 3);
        // The offset is 2 along the world's up axis. If it turned with the creature, a pitch of
        // 180 would put the bar 2 below it.
        Assert.Equal(creature.y + 2f, bar.y, 3);
    }

    [Fact]
    public void NoBarWithoutAManager()
    {
        AIBaseData stats = Creature();
        // The creature has no children of its own here, so a count of zero means no bar was
        // attached.
        Assert.Equal(0, stats.Transform.ChildCount);
    }

    [Fact]
    public void NoBarWhenTheCreatureWantsNone()
    {
        Manager(BarTemplate());
        AIBaseData stats = Creature(needHealthBar: false);
        Assert.Equal(0, stats.Transform.ChildCount);
    }

    [Fact]
    public void BarFloatsTwoMetresAboveTheCreatureShowingItsHealth()
    {
        Manager(BarTemplate());
        AIBaseData stats = Creature(yaw: 70f);
        HealthBarUI? bar = BarOf(stats);
        Assert.NotNull(bar);
        Assert.Same(stats, bar!.aiData);
        Assert.Equal(new Vec3(0, 2, 0), bar.Transform.LocalPosition);
        Assert.Equal(1f, bar.targetFillAmount);
    }

    [Fact]
    public void TargetIsPolledEveryTenthOfASecondAndTheFillEasesTowardsIt()
    {
        Manager(BarTemplate());
        AIBaseData stats = Creature();
        HealthBarUI bar = BarOf(stats)!;
        _host.Advance(0.2f, Frame);

        stats.TakeDamage(50f, Vec3.Zero);
        Assert.Equal(1f, bar.targetFillAmount); // no event subscription: the next poll picks it up
        // One poll interval plus a frame is long enough for a poll to fall within it, wherever in
        // the interval the damage came.
        _host.Advance(0.1f + Frame, Frame);
        Assert.Equal(0.5f, bar.targetFillAmount);

        // Each frame closes frame time × updateSpeed of the remaining gap.
        float before = bar.healthBarFill!.FillAmount;
        _host.StepFrame(Frame);
        // At 60 frames a second this closes a sixth of the gap: a fill of 0.8 would drop by 0.05
        // to 0.75.
        Assert.Equal(before + (0.5f - before) * (Frame * 10f), bar.healthBarFill.FillAmount, 5);
        _host.Advance(2f, Frame);
        Assert.Equal(0.5f, bar.healthBarFill.FillAmount, 3);
    }

    /// <summary>
    /// The bar is a child of the creature, so it is deactivated along with it. Its polling must not
    /// depend on that, or the bar would show old health when the creature returns.
    /// </summary>
    [Fact]
    public void PollingGoesOnWhileTheCreatureIsUnderground()
    {
        Manager(BarTemplate());
        AIBaseData stats = Creature();
        HealthBarUI bar = BarOf(stats)!;
        stats.SceneObject.SetActive(false);
        stats.TakeDamage(25f, Vec3.Zero);
        _host.Advance(0.25f, Frame);
        Assert.Equal(0.75f, bar.targetFillAmount);
    }

    [Fact]
    public void BarLiesInTheCameraViewPlane()
    {
        var cameraObject = new SceneObject("Camera", _host);
        cameraObject.AddComponent<Camera>();
        // The camera's angles differ from the creature's yaw of 40, so the bar matches only if it
        // takes its rotation from the camera and not from its parent.
        cameraObject.Transform.Rotation = Quat.Euler(new Vec3(20f, 135f, 0f));
        Manager(BarTemplate());
        AIBaseData stats = Creature(yaw: 40f);
        _host.StepFrame(Frame);
        Assert.True(Quat.Angle(cameraObject.Transform.Rotation, BarOf(stats)!.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void DestroyingTheCreatureTakesItsBarAndEndsThePolling()
    {
        Manager(BarTemplate());
        // Counted after the manager and before the creature, so the one extra waiting routine
        // below is the bar's polling.
        int idle = _host.Routines.WaitingCount;
        AIBaseData stats = Creature();
        HealthBarUI bar = BarOf(stats)!;
        Assert.Equal(idle + 1, _host.Routines.WaitingCount);
        SceneObject.Destroy(stats.SceneObject);
        // Three poll intervals give the waiting routine time to wake, find its bar gone and end.
        _host.Advance(0.3f, Frame);
        Assert.False(bar.Exists());
        Assert.Equal(idle, _host.Routines.WaitingCount);
    }

    [Fact]
    public void BarWithoutItsBehaviourStaysAsCreated()
    {
        Manager(BarTemplate(withUi: false));
        int idle = _host.Routines.WaitingCount;
        AIBaseData stats = Creature();
        Assert.Equal(1, stats.Transform.ChildCount);
        Assert.Equal(new Vec3(0, 2, 0), stats.Transform.GetChild(0).LocalPosition);
        Assert.Equal(idle, _host.Routines.WaitingCount);
    }

    [Fact]
    public void GameBarDrawsItsFillShrinkingWithHealth()
    {
        var cameraObject = new SceneObject("Camera", _host);
        cameraObject.Transform.Position = new Vec3(4, 2, -6); // ten units in front of the bar
        cameraObject.AddComponent<Camera>();
        Manager(HealthBarTemplate.Create());
        AIBaseData stats = Creature();
        stats.TakeDamage(50f, Vec3.Zero);
        // Lets the eased fill settle at half before the draw calls are read.
        _host.Advance(2f, Frame);

        var device = (RecordingRenderDevice)_host.Devices.Renderer;
        var rects = device.Calls.Where(c => c.Kind == "rect").ToArray();
        DrawCall frame = Assert.Single(rects, c => c.Color == HealthBarTemplate.FRAME_COLOR);
        DrawCall fill = Assert.Single(rects, c => c.Color == HealthBarTemplate.FILL_COLOR);
        // The bar is centred on screen, and the fill covers half of the frame's inside from the left.
        Assert.Equal(960f, frame.Rect.center.x, 0);
        // BORDER and SIZE share the template's units, so the drawn width divided by SIZE.x
        // converts the border to screen units.
        float border = frame.Rect.width * HealthBarTemplate.BORDER / HealthBarTemplate.SIZE.x;
        float inside = frame.Rect.width - 2f * border;
        Assert.Equal(0.5f, fill.Rect.width / inside, 2);
        Assert.Equal(frame.Rect.x + border, fill.Rect.x, 1);
    }

    [Fact]
    public void SecondManagerRemovesItselfAndTheFirstStays()
    {
        HealthBarManager first = Manager(BarTemplate());
        HealthBarManager second = Manager(BarTemplate());
        Assert.Same(first, HealthBarManager.Instance);
        Assert.False(second.SceneObject.Exists());
        // A frame later the instance must still be the first manager: the removal of the second
        // must not clear it.
        _host.StepFrame(Frame);
        Assert.Same(first, HealthBarManager.Instance);
    }
}
