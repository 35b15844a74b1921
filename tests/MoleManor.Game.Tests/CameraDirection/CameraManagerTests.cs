/*
 * Checks how a CameraManager moves its sequence camera between points, plays and loops sequences,
 * and passes the view to and from the player's camera. The constructor builds a fresh host and
 * scene for each test; the test then adds points and steps time by hand, so timings are
 * repeatable. The manager starts on the first frame run and plays whatever its sequence holds by
 * then. Most tests therefore run one frame while the sequence is still empty, and fill it
 * afterwards to control the start themselves; the intro tests fill it first and let it play by
 * itself.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.CameraDirection;
using MoleManor.Game.Hud;
using EngineCamera = MoleManor.Engine.Rendering.Camera;

namespace MoleManor.Game.Tests.CameraDirection;

/// <summary>Scripted camera moves: one manager, a player camera and points set up as a scene would.</summary>
public sealed class CameraManagerTests : IDisposable
{
    /// <summary>
    /// The step for simulated time, in seconds. Expected positions partway through a blend depend
    /// on it, because blends advance in whole frames.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly EngineHost _host;

    public CameraManagerTests()
    {
        _host = GameTestHost.Create();
        // The scene is put together inside the build scope and no frame runs here, so a test can
        // still change the setup before the manager starts.
        using (_host.BeginBuild())
        {
            var player = new SceneObject("PlayerCamera", _host) { Tag = "MainCamera" };
            PlayerCamera = player.AddComponent<EngineCamera>();
            var managerObject = new SceneObject("CameraManager", _host);
            var sequenceObject = new SceneObject("SequenceCamera", managerObject);
            SequenceCamera = sequenceObject.AddComponent<EngineCamera>();
            // The sequence camera starts switched off, leaving the player's camera as the one in
            // view.
            sequenceObject.SetActive(false);
            Manager = managerObject.AddComponent<CameraManager>();
            Manager.mainCamera = SequenceCamera;
            Manager.playerCameras.Add(PlayerCamera);
            // Far from the other points used, so a camera standing here can be told apart from one
            // left at a sequence point.
            Default = Point("Default", new Vec3(0f, 20f, -20f), blendTime: 1f);
            Manager.defaultCameraPoint = Default;
        }
    }

    /// <summary>
    /// xUnit creates a new instance of the class for every test, so the host is released after each
    /// one.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
    }

    private EngineCamera PlayerCamera { get; }
    private EngineCamera SequenceCamera { get; }
    private CameraManager Manager { get; }
    private CameraPoint Default { get; }
    /// <summary>
    /// The transform the manager moves. It can be read while the camera's object is inactive, which
    /// the tests do after a sequence has ended.
    /// </summary>
    private Transform Cam => SequenceCamera.Transform;

    /// <summary>
    /// Creates a point in the running host without adding it to the sequence. A null rotation means
    /// identity, and without a look-at target the point's own rotation decides where the camera
    /// faces.
    /// </summary>
    private CameraPoint Point(string name, Vec3 position, float blendTime = 1f, float fov = 60f, Quat? rotation = null, SceneObject? lookAt = null)
    {
        var obj = new SceneObject(name, _host);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation ?? Quat.Identity;
        CameraPoint point = obj.AddComponent<CameraPoint>();
        point.blendTime = blendTime;
        point.fieldOfView = fov;
        point.lookAtTarget = lookAt;
        return point;
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance limits the total distance and not
    /// each axis.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    private void Sequence(params CameraPoint[] points)
    {
        foreach (CameraPoint p in points)
            Manager.AddCameraPoint(p);
    }

    [Fact]
    public void ThePointsDefaultsAreAOneSecondEaseInOutAtSixtyDegrees()
    {
        CameraPoint point = Point("P", Vec3.Zero);
        // Built directly because the Point helper overwrites the blend time and field of view,
        // which would hide the class's own defaults.
        var fresh = new CameraPoint();
        Assert.Equal(60f, fresh.fieldOfView);
        Assert.Equal(1f, fresh.blendTime);
        Assert.Equal(Vec3.Zero, fresh.lookAtOffset);
        Assert.Null(fresh.lookAtTarget);
        // Ease in and out follows 3p^2 - 2p^3: at p = 0.25 that is 0.1875 - 0.03125 = 0.15625.
        // Outside 0 to 1 the curve holds its end values, as the next two checks show.
        Assert.Equal(0.15625f, fresh.blendCurve.Evaluate(0.25f), 5);
        Assert.Equal(1f, fresh.blendCurve.Evaluate(1.5f));
        Assert.Equal(0f, fresh.blendCurve.Evaluate(-1f));
        Assert.NotNull(point);
    }

    [Fact]
    public void APointWithoutALookAtTargetEndsFacingItsForwardLevelAndWithoutRoll()
    {
        _host.RunFrames(1);
        // The 25 degree roll is there to be dropped: the camera must take over the forward
        // direction, pitch included, but keep its right axis level.
        CameraPoint point = Point("Tilted", new Vec3(5f, 3f, 2f), rotation: Quat.Euler(20f, 35f, 25f));

        Manager.SetCameraPoint(point, false);
        // Longer than the one second blend, so the camera has arrived.
        _host.Advance(1.5f, Frame);

        Near(point.Transform.Position, Cam.Position);
        Near(point.Transform.Forward, Cam.Forward);
        Assert.Equal(0f, Cam.Right.y, 4);
        Assert.False(Manager.IsBlending());
    }

    [Fact]
    public void ABlendFollowsTheCurveAndAMovingLookAtTarget()
    {
        _host.RunFrames(1);
        var target = new SceneObject("Target", _host);
        target.Transform.Position = new Vec3(0f, 0f, 50f);
        CameraPoint point = Point("P", new Vec3(10f, 20f, -20f), blendTime: 2f, fov: 30f, lookAt: target);
        point.lookAtOffset = new Vec3(0f, 2f, 0f);
        Vec3 start = Cam.Position;
        float startFov = SequenceCamera.FieldOfView;

        Manager.SetCameraPoint(point, false);
        Assert.True(Manager.IsBlending());
        // A quarter of two seconds is 0.5. Starting the blend already takes one step, so one frame
        // less is run here.
        _host.Advance(0.5f - Frame, Frame); // a quarter of the blend, counting the first step's frame

        float f = 0.15625f; // 3p^2 - 2p^3 at p = 0.25
        Assert.Equal(0.25f, Manager.GetBlendProgress(), 3);
        Near(start + (point.Transform.Position - start) * f, Cam.Position, 0.05f);
        // The field of view is blended with the same curve value as the position, from what the
        // camera had at the start towards 30.
        Assert.Equal(startFov + f * (30f - startFov), SequenceCamera.FieldOfView, 1);

        // Moved in mid-blend: the final direction must aim at the target's new place plus the
        // offset, (40, 2, 50), not at where it stood when the blend began.
        target.Transform.Position = new Vec3(40f, 0f, 50f);
        _host.Advance(2f, Frame);
        Near(((new Vec3(40f, 2f, 50f)) - point.Transform.Position).Normalized, Cam.Forward);
        Assert.Equal(30f, SequenceCamera.FieldOfView, 3);
    }

    [Fact]
    public void SettingAPointAtOnceDuringABlendStopsIt()
    {
        _host.RunFrames(1);
        CameraPoint far = Point("Far", new Vec3(100f, 0f, 0f), blendTime: 3f);
        CameraPoint here = Point("Here", new Vec3(-5f, 2f, 7f));
        Manager.SetCameraPoint(far, false);
        _host.Advance(1f, Frame);
        Assert.True(Manager.IsBlending());

        Manager.SetCameraPoint(here, true);
        Assert.False(Manager.IsBlending());
        Near(here.Transform.Position, Cam.Position);
        // Another second passes to show that the abandoned blend towards the far point doesn't
        // pull the camera away again.
        _host.Advance(1f, Frame);
        Near(here.Transform.Position, Cam.Position);
        Assert.Same(here, Manager.GetCurrentCameraPoint());
    }

    [Fact]
    public void ANewBlendDuringABlendGoesOnFromWhereTheCameraIs()
    {
        _host.RunFrames(1);
        CameraPoint a = Point("A", new Vec3(100f, 0f, 0f), blendTime: 2f);
        CameraPoint b = Point("B", new Vec3(0f, 0f, 100f), blendTime: 2f);
        Manager.SetCameraPoint(a, false);
        _host.Advance(1f, Frame);
        Vec3 midway = Cam.Position;

        Manager.SetCameraPoint(b, false);
        // The new blend starts from the camera's present position and not from point A, so the
        // view doesn't jump.
        Assert.Equal(midway, Manager.startPosition);
        // Checked to one decimal because the first step has already been taken: one frame of a two
        // second blend is about 0.008.
        Assert.Equal(0f, Manager.GetBlendProgress(), 1);
    }

    [Fact]
    public void AZeroBlendTimeIsReachedAtOnceAndTheSequenceMovesOnTheNextFrame()
    {
        _host.RunFrames(1);
        CameraPoint jump = Point("Jump", new Vec3(30f, 5f, 0f), blendTime: 0f);
        CameraPoint next = Point("Next", new Vec3(-30f, 5f, 0f), blendTime: 1f);
        Sequence(jump, next);

        Manager.PlaySequence();
        // No frame has run since PlaySequence, so the jump happens inside that call. The index
        // still stays at 0 until the next frame.
        Near(jump.Transform.Position, Cam.Position);
        Assert.False(Manager.IsBlending());
        Assert.Equal(0, Manager.GetCurrentSequenceIndex());

        _host.RunFrames(1, Frame);
        Assert.Equal(1, Manager.GetCurrentSequenceIndex());
        Assert.True(Manager.IsBlending());
    }

    [Fact]
    public void ASequenceBlendsAndHoldsAtEachPointThenHandsTheViewBack()
    {
        _host.RunFrames(1);
        Assert.True(PlayerCamera.SceneObject.ActiveSelf);
        CameraPoint a = Point("A", new Vec3(30f, 5f, 0f));
        CameraPoint b = Point("B", new Vec3(-30f, 5f, 0f));
        Sequence(a, b);

        Manager.PlaySequence();
        Assert.True(Manager.IsPlaying());
        Assert.False(PlayerCamera.SceneObject.ActiveSelf);
        Assert.True(SequenceCamera.SceneObject.ActiveSelf);

        // Each point takes a one second blend and a one second hold. A fills 0 to 2 s and B 2 to 4
        // s, so the checks at 1.5, 2.5 and 4.5 s fall in A's hold, in B's blend and after the end.
        _host.Advance(1.5f, Frame); // blended into A, holding
        Near(a.Transform.Position, Cam.Position);
        Assert.Equal(0, Manager.GetCurrentSequenceIndex());
        _host.Advance(1f, Frame); // on the way to B
        Assert.Equal(1, Manager.GetCurrentSequenceIndex());
        _host.Advance(2f, Frame); // B blended and held: over

        Assert.False(Manager.IsPlaying());
        Assert.True(PlayerCamera.SceneObject.ActiveSelf);
        Assert.False(SequenceCamera.SceneObject.ActiveSelf);
        // When the sequence ends the camera is put back at the default point, ready for the next
        // run, although its object is already inactive.
        Near(Default.Transform.Position, Cam.Position);
    }

    [Fact]
    public void ALoopingSequenceGoesFromTheLastPointBackToTheFirstUntilStopped()
    {
        _host.RunFrames(1);
        CameraPoint a = Point("A", new Vec3(30f, 5f, 0f), blendTime: 0.5f);
        CameraPoint b = Point("B", new Vec3(-30f, 5f, 0f), blendTime: 0.5f);
        Sequence(a, b);
        Manager.loopSequence = true;

        Manager.PlaySequence();
        // The hold lasts as long as the point's blend, here 0.5 s, so one round takes 2 s and at
        // 2.2 s the second round is blending towards A.
        _host.Advance(2.2f, Frame); // A, B, and blending to A again
        Assert.Equal(0, Manager.GetCurrentSequenceIndex());
        Assert.Same(a, Manager.GetCurrentCameraPoint());
        _host.Advance(10f, Frame);
        Assert.True(Manager.IsPlaying());

        Manager.StopSequence();
        Assert.False(Manager.IsPlaying());
        Assert.True(PlayerCamera.SceneObject.ActiveSelf);
        Near(Default.Transform.Position, Cam.Position);
        // Time runs on after the stop to show that nothing left over from the sequence still moves
        // the camera.
        _host.Advance(2f, Frame);
        Near(Default.Transform.Position, Cam.Position);
    }

    [Fact]
    public void ALoopingSequenceEmptiedWhileItPlaysStopsAndHandsTheViewBack()
    {
        _host.RunFrames(1);
        Sequence(Point("A", new Vec3(30f, 5f, 0f), blendTime: 0.5f), Point("B", new Vec3(-30f, 5f, 0f), blendTime: 0.5f));
        Manager.loopSequence = true;
        Manager.PlaySequence();
        // At 0.7 s A's blend is done and its 0.5 s hold is under way, so the list is emptied while
        // the manager is waiting to go on. When the hold ends, looping finds no first point to
        // return to and the sequence must end.
        _host.Advance(0.7f, Frame);

        Manager.ClearSequence();
        _host.Advance(1.5f, Frame);

        Assert.False(Manager.IsPlaying());
        Assert.True(PlayerCamera.SceneObject.ActiveSelf);
        Assert.False(SequenceCamera.SceneObject.ActiveSelf);
        Near(Default.Transform.Position, Cam.Position);
    }

    [Fact]
    public void StoppingWhenNothingPlaysStillHandsTheViewToThePlayer()
    {
        _host.RunFrames(1);
        PlayerCamera.SceneObject.SetActive(false);
        SequenceCamera.SceneObject.SetActive(true);
        // Sets up a state no normal stop leaves behind: player camera off, sequence camera on and
        // far away. The checks below pass only if StopSequence restores all three even with
        // nothing playing.
        Cam.Position = new Vec3(99f, 99f, 99f);

        Manager.StopSequence();

        Assert.True(PlayerCamera.SceneObject.ActiveSelf);
        Assert.False(SequenceCamera.SceneObject.ActiveSelf);
        Near(Default.Transform.Position, Cam.Position);
    }

    [Fact]
    public void TheSequenceListKeepsEachPointOnceAndAnEmptyOneDoesNotPlay()
    {
        _host.RunFrames(1);
        CameraPoint a = Point("A", Vec3.Zero), b = Point("B", Vec3.One);
        Manager.AddCameraPoint(a);
        Manager.AddCameraPoint(b);
        Manager.AddCameraPoint(a);
        // The second add of A is ignored and keeps its first place. Removing A twice is harmless
        // too.
        Assert.Equal(new[] { a, b }, Manager.cameraSequence);
        Manager.RemoveCameraPoint(a);
        Manager.RemoveCameraPoint(a);
        Assert.Equal(new[] { b }, Manager.cameraSequence);

        Manager.ClearSequence();
        // With no points, playing must not switch off the player's camera, or there would be no
        // sequence to switch it back on.
        Manager.PlaySequence();
        Assert.False(Manager.IsPlaying());
        Assert.True(PlayerCamera.SceneObject.ActiveSelf);
        Manager.SetCameraPoint(null, false); // ignored
        Assert.Same(Default, Manager.GetCurrentCameraPoint());
    }

    [Fact]
    public void WhilePausedARealTimeBlendRunsAtFullSpeedButTheHoldTakesAHundredTimesLonger()
    {
        _host.RunFrames(1);
        CameraPoint a = Point("A", new Vec3(30f, 5f, 0f));
        CameraPoint b = Point("B", new Vec3(-30f, 5f, 0f));
        Sequence(a, b);
        Manager.useUnscaledTime = true;
        // Slows game time to a hundredth. The blend uses real time and still takes 1 s, while the
        // hold counts game time and takes 1 / 0.01 = 100 s.
        _host.Time.Scale = 0.01f;

        Manager.PlaySequence();
        _host.Advance(1.2f, Frame);
        Assert.False(Manager.IsBlending());
        Near(a.Transform.Position, Cam.Position);

        _host.Advance(20f, Frame); // a fifth of the hundred-second hold
        Assert.Equal(0, Manager.GetCurrentSequenceIndex());
        // Now 103.2 s in all. A's hold ended at about 101 s, so the sequence has moved on to B and
        // is still within B's own long hold.
        _host.Advance(82f, Frame);
        Assert.Equal(1, Manager.GetCurrentSequenceIndex());
    }

    [Fact]
    public void WhenTheSceneStartsTheManagerStandsAtTheDefaultShowsTheTipAndPlays()
    {
        var banner = new SceneObject("TipBanner", _host);
        TipManager tips = banner.AddComponent<TipManager>();
        tips.tipText = banner.AddComponent<Label>();
        // Added before the first frame, so the manager finds a point to play when it starts.
        Sequence(Point("A", new Vec3(30f, 5f, 0f)));

        _host.RunFrames(1, Frame);

        Assert.Equal(CameraManager.INTRO_TIP, tips.tipText.Text);
        Assert.True(Manager.IsPlaying());
        Assert.False(PlayerCamera.SceneObject.ActiveSelf);
        Assert.Same(Manager, CameraManager.Instance);
        Assert.True(Manager.SceneObject.SurvivesSceneLoad);
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndPlaysNothing()
    {
        // Lets the first manager start and become the shared instance before the second one
        // exists.
        _host.RunFrames(1);
        var second = new SceneObject("CameraManager2", _host);
        CameraManager other = second.AddComponent<CameraManager>();
        // The second manager gets a point and the player's camera so that, if it did play, that
        // camera would be switched off and the last check would fail.
        other.cameraSequence.Add(Point("A", new Vec3(30f, 5f, 0f)));
        other.playerCameras.Add(PlayerCamera);

        _host.RunFrames(2, Frame);

        Assert.False(second.Exists());
        Assert.Same(Manager, CameraManager.Instance);
        Assert.True(PlayerCamera.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Space)]
    public void AnyKeySkipsTheIntro(Key key)
    {
        Manager.SceneObject.AddComponent<CameraSequenceSkip>();
        // A three second blend can't end within the few frames run here, so if playing stops, the
        // key press did it.
        Sequence(Point("A", new Vec3(30f, 5f, 0f), blendTime: 3f));
        _host.RunFrames(2, Frame);
        Assert.True(Manager.IsPlaying());

        var keys = (ScriptedInputDevice)_host.Devices.Input;
        keys.Press(key);
        _host.RunFrames(1, Frame);

        Assert.False(Manager.IsPlaying());
        Assert.True(PlayerCamera.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.F11)] // full screen
    [InlineData(Key.F12)] // screenshot
    public void TheWindowsOwnKeysDoNotSkipTheIntro(Key key)
    {
        Manager.SceneObject.AddComponent<CameraSequenceSkip>();
        Sequence(Point("A", new Vec3(30f, 5f, 0f), blendTime: 3f));
        // The same setup as for the other keys, with the sequence playing by itself; the
        // difference lies in the key alone.
        _host.RunFrames(2, Frame);

        ((ScriptedInputDevice)_host.Devices.Input).Press(key);
        _host.RunFrames(1, Frame);

        Assert.True(Manager.IsPlaying());
        Assert.False(PlayerCamera.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AClickOrAPadButtonSkipsTheIntroToo()
    {
        Manager.SceneObject.AddComponent<CameraSequenceSkip>();
        Sequence(Point("A", new Vec3(30f, 5f, 0f), blendTime: 3f));
        _host.RunFrames(2, Frame);
        var keys = (ScriptedInputDevice)_host.Devices.Input;

        keys.Press(MouseButton.Left);
        _host.RunFrames(1, Frame);
        Assert.False(Manager.IsPlaying());

        // The button is let go before replaying, so the second skip can be put down to the pad
        // button. The replay then runs two frames to show that nothing else stops it.
        keys.Release(MouseButton.Left);
        Manager.PlaySequence();
        _host.RunFrames(2, Frame);
        Assert.True(Manager.IsPlaying());
        keys.Press(GamepadButton.South);
        _host.RunFrames(1, Frame);
        Assert.False(Manager.IsPlaying());
    }
}
