/*
 * Checks the pose a ClipPlayer gives its object and children as clips play, stop, switch and wrap.
 * Most tests create a host and a player, start a clip that moves local y in a straight line, step
 * quarter-second frames and compare the heights. The first frame after Play shows time 0, so n
 * frames reach (n - 1) * 0.25 s; three frames of the Rise clip end at 0.5 s and height 1. Later
 * tests cover scaled time, child paths, rest rotations and players toggled while the animation
 * pass is running.
 */
using MoleManor.Engine.Animation;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Tests.Animation;

public sealed class ClipPlayerTests
{
    private const float Frame = 0.25f;

    /// <summary>Rises from y 0 to 2 over one second (a straight line, so values are easy to read).</summary>
    private static AnimationClip Rise(WrapMode wrap = WrapMode.Once) =>
        new AnimationClip("Rise", wrap).SetCurve("", AnimatedProperty.LocalPositionY, FloatCurve.Linear(0f, 0f, 1f, 2f));

    /// <summary>
    /// The player starts with no clip, so each test adds its own. The caller disposes the host.
    /// </summary>
    private static (EngineHost Host, ClipPlayer Player) Create()
    {
        EngineHost host = TestHost.Create();
        var player = new SceneObject("shovel").AddComponent<ClipPlayer>();
        return (host, player);
    }

    /// <summary>
    /// Reads the height after each step, so the first entry after a Play is the clip's value at
    /// time 0.
    /// </summary>
    private static List<float> Heights(EngineHost host, ClipPlayer player, int frames)
    {
        var ys = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            host.StepFrame(Frame);
            ys.Add(player.Transform.LocalPosition.y);
        }
        return ys;
    }

    /// <summary>
    /// Each row gives the wrap mode, the heights for times 0 to 1.5 s and whether the player still
    /// counts as playing. At exactly 1 s Loop is already back at 0, while ClampForever holds 2 like
    /// Once but keeps playing.
    /// </summary>
    public static TheoryData<WrapMode, float[], bool> WrapCases => new()
    {
        // The frame of Play shows time 0; each later frame adds 0.25 s.
        { WrapMode.Once, new[] { 0f, 0.5f, 1f, 1.5f, 2f, 2f, 2f }, false },
        { WrapMode.Loop, new[] { 0f, 0.5f, 1f, 1.5f, 0f, 0.5f, 1f }, true },
        { WrapMode.ClampForever, new[] { 0f, 0.5f, 1f, 1.5f, 2f, 2f, 2f }, true },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void ClipPoseFollowsTimeSincePlayByWrapMode(WrapMode wrap, float[] heights, bool playingAfterwards)
    {
        var (host, player) = Create();
        using var _ = host;
        player.AddClip(Rise(wrap), "Rise");
        Assert.True(player.Play("Rise"));
        Assert.Equal(heights, Heights(host, player, heights.Length));
        Assert.Equal(playingAfterwards, player.IsPlaying);
    }

    [Fact]
    public void OnceStopsOnTheFrameItShowsTheLastPose()
    {
        var (host, player) = Create();
        using var _ = host;
        player.Clip = Rise();
        player.Play();
        host.RunFrames(4, Frame); // times 0 .. 0.75
        Assert.True(player.IsPlaying);
        host.StepFrame(Frame);    // time 1: the last pose
        Assert.False(player.IsPlaying);
        Assert.Equal(2f, player.Transform.LocalPosition.y, 5);
    }

    [Fact]
    public void PlayByNameRestartsTheClipAndSwitchesBetweenClips()
    {
        var (host, player) = Create();
        using var _ = host;
        // Falls 4 units in a second, so its second frame shows -1 where the rising clip would show
        // 0.5.
        AnimationClip sink = new AnimationClip("Sink").SetCurve("", AnimatedProperty.LocalPositionY, FloatCurve.Linear(0f, 0f, 1f, -4f));
        player.AddClip(Rise(), "Dig");
        player.AddClip(sink, "Attack");
        player.Play("Dig");
        host.RunFrames(3, Frame);
        Assert.Equal(1f, player.Transform.LocalPosition.y, 5);

        // Playing the clip that is already running starts it over: the next height is 0, not 1.5.
        player.Play("Dig");
        Assert.Equal(new[] { 0f, 0.5f }, Heights(host, player, 2));

        player.Play("Attack");
        Assert.True(player.IsPlayingClip("Attack"));
        Assert.False(player.IsPlayingClip("Dig"));
        Assert.Equal(new[] { 0f, -1f }, Heights(host, player, 2));
    }

    [Fact]
    public void UnknownNamesAndAMissingDefaultPlayNothing()
    {
        var (host, player) = Create();
        using var _ = host;
        using var log = new CaptureLogSink();
        // No default clip was set, so Play without a name has nothing to start and returns false.
        Assert.False(player.Play());
        Assert.False(player.Play("Attack"));
        Assert.False(player.IsPlaying);
        Assert.Contains("ClipPlayer on shovel has no clip named Attack", log.Messages);
    }

    [Fact]
    public void StopKeepsThePoseAndPlayAutomaticallyStartsOnEveryEnable()
    {
        var (host, player) = Create();
        using var _ = host;
        player.Clip = Rise(WrapMode.Loop);
        player.PlayAutomatically = true;
        // The component was enabled when it was added, before PlayAutomatically was set, so it is
        // switched off and on to trigger the automatic start.
        player.Enabled = false;
        player.Enabled = true;
        host.RunFrames(3, Frame);
        Assert.True(player.IsPlaying);
        player.Stop();
        // The clip had reached 0.5 s, height 1; further frames must neither move the object nor
        // reset it.
        host.RunFrames(2, Frame);
        Assert.Equal(1f, player.Transform.LocalPosition.y, 5);

        player.SceneObject.SetActive(false);
        player.SceneObject.SetActive(true);
        Assert.True(player.IsPlaying);
        // Enabling starts the clip from time 0 rather than from where Stop left it.
        Assert.Equal(new[] { 0f, 0.5f }, Heights(host, player, 2));
    }

    [Fact]
    public void ADisabledPlayerDoesNotAdvanceAndResumesWhereItWas()
    {
        var (host, player) = Create();
        using var _ = host;
        player.AddClip(Rise(), "Rise");
        player.Play("Rise");
        host.RunFrames(2, Frame);
        player.Enabled = false;
        // A disabled player leaves the host's list, so the frames below do not reach it.
        Assert.Equal(0, host.Animation.PlayerCount);
        host.RunFrames(3, Frame);
        Assert.Equal(0.5f, player.Transform.LocalPosition.y, 5);
        player.Enabled = true;
        // Time stood at 0.25 s when it was disabled, so the next frame shows 0.5 s, height 1.
        // Without PlayAutomatically, enabling does not restart the clip.
        Assert.Equal(new[] { 1f }, Heights(host, player, 1));
    }

    [Fact]
    public void ClipTimeIsScaledGameTime()
    {
        var (host, player) = Create();
        using var _ = host;
        player.Clip = Rise();
        player.Play();
        host.StepFrame(Frame);
        host.Time.Scale = 0.5f;
        // At half speed a 0.25 s frame adds 0.125 s of clip time, which is 0.25 in height.
        Assert.Equal(new[] { 0.25f, 0.5f }, Heights(host, player, 2));
    }

    [Fact]
    public void CurvesDriveChildrenByPathAndKeepUnanimatedComponents()
    {
        using EngineHost host = TestHost.Create();
        var root = new SceneObject("shovel");
        var handle = new SceneObject("Handle", root);
        var blade = new SceneObject("Blade", handle);
        // Rest values on axes that no curve touches; x, y and the 90 degree turn must survive the
        // clip.
        blade.Transform.LocalPosition = new Vec3(1, 2, 3);
        blade.Transform.LocalEulerAngles = new Vec3(0, 90, 0);
        var glow = new List<float>();
        // Paths are relative to the player's object, and the empty path is that object itself. The
        // callback curve records its value instead of moving a transform, and the last path
        // matches no child.
        AnimationClip dig = new AnimationClip("Dig")
            .SetCurve("Handle/Blade", AnimatedProperty.LocalEulerX, FloatCurve.Linear(0f, 0f, 1f, -60f))
            .SetCurve("Handle/Blade", AnimatedProperty.LocalPositionZ, FloatCurve.Linear(0f, 3f, 1f, 5f))
            .SetCurve("Handle", AnimatedProperty.LocalScaleY, FloatCurve.Linear(0f, 1f, 1f, 3f))
            .SetCurve("", FloatCurve.Linear(0f, 0f, 1f, 1f), (t, v) => glow.Add(v))
            .SetCurve("No/Such/Child", AnimatedProperty.LocalPositionX, FloatCurve.Linear(0f, 0f, 1f, 1f));
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(dig, "Dig");
        using var log = new CaptureLogSink();
        player.Play("Dig");
        host.RunFrames(3, Frame); // time 0.5

        // Halfway through, z is 4 between 3 and 5, pitch is -30 and the handle's y scale is 2,
        // each beside its untouched rest values.
        Assert.Equal(new Vec3(1, 2, 4), blade.Transform.LocalPosition);
        Assert.True(Quat.Angle(blade.Transform.LocalRotation, Quat.Euler(-30, 90, 0)) < 0.01f);
        Assert.Equal(new Vec3(1, 2, 1), handle.Transform.LocalScale);
        Assert.Equal(Vec3.Zero, root.Transform.LocalPosition);
        Assert.Equal(new[] { 0f, 0.25f, 0.5f }, glow);
        // The missing child is reported once, not on each of the three frames, and the other
        // curves still play.
        Assert.Single(log.Messages, m => m.Contains("No/Such/Child"));
    }

    [Fact]
    public void EachClipKeepsTheRestRotationOfUnanimatedAxes()
    {
        var (host, player) = Create();
        using var _ = host;
        // The turn is set before either clip plays, as the rest rotation both must keep.
        player.Transform.LocalEulerAngles = new Vec3(0, 45, 0);
        AnimationClip pitch = new AnimationClip("Pitch").SetCurve("", AnimatedProperty.LocalEulerX, FloatCurve.Linear(0f, 0f, 1f, 80f));
        AnimationClip roll = new AnimationClip("Roll").SetCurve("", AnimatedProperty.LocalEulerZ, FloatCurve.Linear(0f, 0f, 1f, 40f));
        player.AddClip(pitch, "Pitch");
        player.AddClip(roll, "Roll");
        player.Play("Pitch");
        host.RunFrames(3, Frame); // pitched 40 degrees
        player.Play("Roll");
        host.RunFrames(3, Frame); // rolled 20 degrees, pitch back to rest
        // Roll does not animate pitch, so the 40 degrees left by the first clip must return to the
        // rest value 0 and not carry over.
        Assert.True(Quat.Angle(player.Transform.LocalRotation, Quat.Euler(0, 45, 20)) < 0.01f);
    }

    [Fact]
    public void PlayersSwitchedOffOrOnDuringThePassAreSkippedOrWaitForTheNextFrame()
    {
        using EngineHost host = TestHost.Create();
        ClipPlayer first = new SceneObject("first").AddComponent<ClipPlayer>();
        ClipPlayer second = new SceneObject("second").AddComponent<ClipPlayer>();
        var late = new SceneObject("late");
        late.SetActive(false);
        ClipPlayer third = late.AddComponent<ClipPlayer>();
        // The callback toggles the other two players in the middle of the pass. The length is
        // given because the curve's only key is at time 0.
        AnimationClip toggle = new AnimationClip("Toggle", WrapMode.Loop) { Length = 1f }.SetCurve("", FloatCurve.Flat((0f, 0f)), (t, v) =>
        {
            second.SceneObject.SetActive(false);
            late.SetActive(true);
        });
        first.Clip = toggle;
        second.Clip = Rise(WrapMode.Loop);
        second.Transform.LocalPosition = new Vec3(0, 7, 0);
        third.Clip = Rise(WrapMode.Loop);
        first.Play();
        second.Play();
        third.Play();
        host.RunFrames(1, Frame); // first's callback runs before second's turn
        // Had second still taken its turn, its clip would have set y to 0.
        Assert.Equal(7f, second.Transform.LocalPosition.y);
        Assert.False(second.IsActiveAndEnabled);
        // The count is first and third; second has already left.
        Assert.Equal(2, host.Animation.PlayerCount);
        host.RunFrames(2, Frame);
        // Third shows time 0 on the second frame and 0.25 s on the third. Joining at once would
        // have given height 1.
        Assert.Equal(0.5f, third.Transform.LocalPosition.y, 5); // joined one frame after it was switched on
    }
}
