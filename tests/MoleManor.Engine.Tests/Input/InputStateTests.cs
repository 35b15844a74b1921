/*
 * These tests drive the host's input state through a scripted device: a test presses keys, moves
 * the pointer or tilts a stick, runs a frame, then reads what game code would see. Device changes
 * show up only after a frame has run, so the number of frames between two steps is part of each
 * case. The main subjects are press and release edges, axes built from several sources, rebinding
 * of keys and pad buttons, and pointer jumps that must not count as mouse motion.
 */
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>
    /// The caller owns the host and has to dispose it, which the tests do with a using variable
    /// named _. The cast relies on the test host using a scripted input device.
    /// </summary>
    private static (EngineHost Host, ScriptedInputDevice Device) Create()
    {
        EngineHost host = TestHost.Create();
        return (host, (ScriptedInputDevice)host.Devices.Input);
    }

    [Fact]
    public void KeyIsPressedOnlyOnItsFirstFrameAndReleasedOnce()
    {
        var (host, device) = Create();
        using var _ = host;
        device.Press(Key.B);
        var seen = new List<(bool Held, bool Down, bool Up)>();
        // B is held in frames 0 and 1 and let go before frame 2. Down is therefore true only in
        // frame 0 and up only in frame 2, and frame 3 reads all false.
        for (int frame = 0; frame < 4; frame++)
        {
            if (frame == 2)
                device.Release(Key.B);
            host.RunFrames(1);
            seen.Add((host.Input.GetKey(Key.B), host.Input.GetKeyDown(Key.B), host.Input.GetKeyUp(Key.B)));
        }
        Assert.Equal(new[] { (true, true, false), (true, false, false), (false, false, true), (false, false, false) }, seen);
    }

    /// <summary>
    /// Each row holds the keys held, stick x and y, then the expected horizontal and vertical
    /// values. Keys count as 1 or -1 and are added to the stick, with the sum kept within -1 to 1:
    /// D with 0.5 gives 1, while A with 0.5 gives -0.5. Opposite keys cancel even across the two
    /// sets, such as Left with D.
    /// </summary>
    public static TheoryData<Key[], float, float, float, float> AxisCases => new()
    {
        { new[] { Key.D }, 0f, 0f, 1f, 0f },
        { new[] { Key.A }, 0f, 0f, -1f, 0f },
        { new[] { Key.A, Key.D }, 0f, 0f, 0f, 0f },
        { new[] { Key.Left, Key.D }, 0f, 0f, 0f, 0f },
        { new[] { Key.W, Key.Right }, 0f, 0f, 1f, 1f },
        { new[] { Key.Up, Key.S }, 0f, 0f, 0f, 0f },
        { new[] { Key.Down }, 0f, 0f, 0f, -1f },
        { Array.Empty<Key>(), 0.5f, -0.25f, 0.5f, -0.25f },
        { new[] { Key.D }, 0.5f, 0f, 1f, 0f },
        { new[] { Key.A }, 0.5f, 0f, -0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void MoveAxesCombineKeysAndLeftStick(Key[] held, float stickX, float stickY, float horizontal, float vertical)
    {
        var (host, device) = Create();
        using var _ = host;
        foreach (Key k in held)
            device.Press(k);
        device.LeftStick = new Vec2(stickX, stickY);
        host.RunFrames(1);
        Assert.Equal(horizontal, host.Input.GetAxis("Horizontal"), 5);
        Assert.Equal(vertical, host.Input.GetAxis("Vertical"), 5);
        // An unknown axis name reads as zero and does not throw.
        Assert.Equal(0f, host.Input.GetAxis("No such axis"));
    }

    [Fact]
    public void FirstFrameMouseDeltaIsIgnoredAndLaterMotionIsScaled()
    {
        var (host, device) = Create();
        using var _ = host;
        // The first reading of a real device is the absolute position, not motion.
        device.MovePointer(new Vec2(640, 360));
        host.RunFrames(1);
        Assert.Equal(0f, host.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, host.Input.GetAxis("Mouse Y"));

        // At 0.1 per pixel, 10 pixels right give 1, and 4 pixels up give 0.4 because the sign of y
        // is turned round.
        device.MoveBy(new Vec2(10, -4)); // right and up (pixels grow downwards)
        host.RunFrames(1);
        Assert.Equal(1f, host.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(0.4f, host.Input.GetAxis("Mouse Y"), 5);

        // A frame without motion reads zero again: the axis holds one frame's movement, not a
        // running total.
        host.RunFrames(1);
        Assert.Equal(0f, host.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void LockingTheCursorDropsTheRecentringJump()
    {
        var (host, device) = Create();
        using var _ = host;
        // Uses up the first reading, which is ignored anyway, so that the zero below can only come
        // from the lock.
        host.RunFrames(1);
        host.Input.CursorLocked = true;
        device.MoveBy(new Vec2(300, 200));
        host.RunFrames(1);
        Assert.True(((NullWindow)host.Devices.Window).CursorLocked);
        Assert.Equal(0f, host.Input.GetAxis("Mouse X"));

        // The next motion counts in full: -20 pixels give -2, so the lock drops one jump and not
        // all that follows.
        device.MoveBy(new Vec2(-20, 0));
        host.RunFrames(1);
        Assert.Equal(-2f, host.Input.GetAxis("Mouse X"), 5);
    }

    // The platform may report the pointer's recentring after the lock, folded into the first motion
    // (whenever the hand next moves): that jump is no turn, the motions after it are.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(200)]
    public void ARecentringReportedLateAfterTheLockIsDropped(int framesLate)
    {
        // The three cases wait 1, 3 and 200 frames between lock and motion. At 60 frames a second
        // the last is over three seconds, so the jump has to be recognised without a short time
        // limit.
        var (host, device) = Create();
        using var _ = host;
        device.MovePointer(new Vec2(1200, 650)); // where a closed screen left the pointer
        host.RunFrames(2, 1f / 60f);
        host.Input.CursorLocked = true;
        host.RunFrames(framesLate, 1f / 60f);
        var centre = new Vec2(host.Devices.Window.Width / 2f, host.Devices.Window.Height / 2f);
        // The jump from the old position to the window's centre, plus 3 and 1 pixels of hand
        // movement. The sum does not match the recentring exactly, yet the whole motion must be
        // dropped.
        device.MoveBy(centre - new Vec2(1200, 650) + new Vec2(3, 1));
        host.RunFrames(1, 1f / 60f);
        Assert.Equal(0f, host.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, host.Input.GetAxis("Mouse Y"));

        device.MoveBy(new Vec2(-20, 0));
        host.RunFrames(1, 1f / 60f);
        Assert.Equal(-2f, host.Input.GetAxis("Mouse X"), 5);
    }

    // Once the hand has moved after a lock, a flick as long as that jump is a turn like any other.
    [Fact]
    public void AFlickAfterTheFirstMotionIsKept()
    {
        var (host, device) = Create();
        using var _ = host;
        device.MovePointer(new Vec2(1200, 650));
        host.RunFrames(2, 1f / 60f);
        host.Input.CursorLocked = true;
        host.RunFrames(2, 1f / 60f);
        // This small first motion is no recentring jump, so it counts as 0.5 and also ends the
        // wait for one.
        device.MoveBy(new Vec2(5, 0));
        host.RunFrames(1, 1f / 60f);
        Assert.Equal(0.5f, host.Input.GetAxis("Mouse X"), 5);
        var centre = new Vec2(host.Devices.Window.Width / 2f, host.Devices.Window.Height / 2f);
        // Exactly the vector a recentring would have produced from the pointer's old position.
        // Only the earlier motion tells it apart from the jump dropped in the test above.
        Vec2 flick = centre - new Vec2(1200, 650);
        device.MoveBy(flick);
        host.RunFrames(1, 1f / 60f);
        Assert.Equal(flick.x * InputState.MouseAxisPerPixel, host.Input.GetAxis("Mouse X"), 3);
    }

    [Fact]
    public void PointerPositionIsReportedFromTheBottomLeft()
    {
        var (host, device) = Create();
        using var _ = host;
        device.MovePointer(new Vec2(100, 20));
        host.RunFrames(1);
        Assert.Equal(new Vec2(100, 20), host.Input.PointerTopLeft);
        // The device counts y from the top, so 20 pixels down becomes the window's height minus
        // 20, while x stays the same.
        Assert.Equal(new Vec2(100, host.Devices.Window.Height - 20), host.Input.MousePosition);
    }

    [Fact]
    public void GamepadButtonsHoldTheirBoundKeysAndMouseButtons()
    {
        var (host, device) = Create();
        using var _ = host;
        // Bindings are added before the frame runs, since the frame is what turns the pad's
        // buttons into keys and mouse buttons.
        host.Input.GamepadBindings.Add(GamepadBinding.ToKey(GamepadButton.South, Key.Space));
        host.Input.GamepadBindings.Add(GamepadBinding.ToMouse(GamepadButton.RightTrigger, MouseButton.Left));
        device.Press(GamepadButton.South);
        device.Press(GamepadButton.RightTrigger);
        host.RunFrames(1);
        Assert.True(host.Input.GetKeyDown(Key.Space));
        Assert.True(host.Input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(host.Input.GetButtonDown(GamepadButton.South));
        Assert.False(host.Input.GetMouseButton(MouseButton.Right));

        // The keyboard and the pad holding the same key count as one press.
        device.Press(Key.Space);
        host.RunFrames(1);
        // Space was already held through the pad, so adding the keyboard gives no second down
        // edge.
        Assert.False(host.Input.GetKeyDown(Key.Space));

        // Both holders of Space are released before the same frame; the key comes up only when
        // neither holds it.
        device.Release(GamepadButton.South);
        device.Release(Key.Space);
        device.Release(GamepadButton.RightTrigger);
        host.RunFrames(1);
        Assert.True(host.Input.GetKeyUp(Key.Space));
        Assert.True(host.Input.GetMouseButtonUp(MouseButton.Left));
        Assert.True(host.Input.GetButtonUp(GamepadButton.South));
    }

    [Fact]
    public void GamepadBindingsCanBeChanged()
    {
        var (host, device) = Create();
        using var _ = host;
        // A new host binds no pad buttons, so a game has to add its own.
        Assert.Empty(host.Input.GamepadBindings);
        host.Input.GamepadBindings.Add(GamepadBinding.ToKey(GamepadButton.South, Key.Space));
        host.Input.GamepadBindings.Clear();
        host.Input.GamepadBindings.Add(GamepadBinding.ToKey(GamepadButton.East, Key.Escape));
        device.Press(GamepadButton.South);
        device.Press(GamepadButton.East);
        host.RunFrames(1);
        // South was bound to Space only before the Clear, so pressing it now must leave Space up.
        Assert.False(host.Input.GetKey(Key.Space));
        Assert.True(host.Input.GetKeyDown(Key.Escape));
    }

    /// <summary>
    /// A full tilt is worth 120 axis units a second: 2 in a sixtieth, 4 in a thirtieth. Half a tilt
    /// to the left gives -1 in a sixtieth.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 2f)]
    [InlineData(1f / 30f, 1f, 4f)]
    [InlineData(1f / 60f, -0.5f, -1f)]
    public void RightStickLooksAtARateIndependentOfTheFrameRate(float frameTime, float stickX, float mouseX)
    {
        var (host, device) = Create();
        using var _ = host;
        device.RightStick = new Vec2(stickX, 0);
        host.StepFrame(frameTime);
        Assert.Equal(mouseX, host.Input.GetAxis("Mouse X"), 4);
        Assert.True(host.Input.GamepadConnected);
    }

    /// <summary>
    /// With a dead zone of 0.2, the rest of the range is stretched to start at zero: 0.6 gives (0.6
    /// - 0.2) / 0.8 = 0.5, and 0.2 itself still gives 0. This avoids a sudden step at the edge.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.9f, 0.9f, 0.7071f, 0.7071f)] // a square pad's corner: length capped at 1, direction kept
    public void StickDeadZoneRescalesFromItsEdge(float x, float y, float ex, float ey)
    {
        Vec2 v = Sticks.ApplyDeadZone(new Vec2(x, y), 0.2f);
        Assert.Equal(ex, v.x, 3);
        Assert.Equal(ey, v.y, 3);
    }

    /// <summary>
    /// ToKey takes the physical key first and the key the code reads second. A key that is the
    /// target of a binding no longer answers to its own physical key, which is why Space reads as
    /// up in the second row. LeftShift is nobody's target in the first row, so it still reads as
    /// itself while driving Space.
    /// </summary>
    public static TheoryData<KeyBinding[], Key[], Key[], Key[]> KeyBindingCases => new()
    {
        // bindings, physical keys held, keys the code then reads as held, keys it reads as up
        { new[] { KeyBinding.ToKey(Key.LeftShift, Key.Space) }, new[] { Key.LeftShift }, new[] { Key.Space, Key.LeftShift }, Array.Empty<Key>() },
        { new[] { KeyBinding.ToKey(Key.LeftShift, Key.Space) }, new[] { Key.Space }, Array.Empty<Key>(), new[] { Key.Space } },
        // Two actions trading keys.
        { new[] { KeyBinding.ToKey(Key.B, Key.E), KeyBinding.ToKey(Key.E, Key.B) }, new[] { Key.B }, new[] { Key.E }, new[] { Key.B } },
        // A moved walking key drives the axis as well.
        { new[] { KeyBinding.ToKey(Key.I, Key.W) }, new[] { Key.W }, Array.Empty<Key>(), new[] { Key.W } },
    };

    [Theory]
    [MemberData(nameof(KeyBindingCases))]
    public void KeyBindingsDriveTheKeysTheCodeReads(KeyBinding[] bindings, Key[] pressed, Key[] held, Key[] up)
    {
        var (host, device) = Create();
        using var _ = host;
        // The bindings are in place before the keys are read in the frame below, so the first
        // frame already uses them.
        host.Input.KeyBindings.AddRange(bindings);
        foreach (Key k in pressed)
            device.Press(k);
        host.RunFrames(1);
        foreach (Key k in held)
            Assert.True(host.Input.GetKey(k), $"{k} should read as held");
        foreach (Key k in up)
            Assert.False(host.Input.GetKey(k), $"{k} should read as up");
    }

    [Fact]
    public void AKeyBoundToAMouseButtonPressesItWhileTheButtonStillWorks()
    {
        var (host, device) = Create();
        using var _ = host;
        host.Input.KeyBindings.Add(KeyBinding.ToMouse(Key.F, MouseButton.Left));
        host.Input.GamepadBindings.Add(GamepadBinding.ToKey(GamepadButton.South, Key.Space));
        host.Input.KeyBindings.Add(KeyBinding.ToKey(Key.LeftShift, Key.Space));

        device.Press(Key.F);
        host.RunFrames(1);
        Assert.True(host.Input.GetMouseButtonDown(MouseButton.Left));
        // F is released and the real button pressed before the same frame, so the left button
        // stays held while its source changes.
        device.Release(Key.F);
        device.Press(MouseButton.Left);
        host.RunFrames(1);
        Assert.True(host.Input.GetMouseButton(MouseButton.Left));

        // A pad button still holds the key the code reads, whatever key the keyboard moved it to.
        device.Press(GamepadButton.South);
        host.RunFrames(1);
        Assert.True(host.Input.GetKey(Key.Space));
    }

    [Fact]
    public void NoPointerMotionReachesTheGameAwayFromTheWindowNorFromTheJumpBack()
    {
        // Kept in a variable because the test changes its focus later. The host is built by hand
        // here so that this window can be passed in.
        var window = new NullWindow();
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-tests", Guid.NewGuid().ToString("N"));
        using var host = new EngineHost(new HostOptions
        {
            Clock = new MoleManor.Engine.Timing.ManualClock(),
            PreferencesPath = Path.Combine(folder, "preferences.json"),
            ContentRoot = folder,
            Devices = new HostDevices { Window = window },
        });
        var device = (ScriptedInputDevice)host.Devices.Input;
        // Locks the pointer and lets three frames pass, so the first reading is used up before any
        // motion is measured.
        host.Input.CursorLocked = true;
        host.RunFrames(3);

        // An ordinary motion that must count. It also settles the lock, so the zeros that follow
        // come from the focus change and not from a recentring.
        device.MoveBy(new Vec2(10f, 0f));
        host.RunFrames(1);
        Assert.Equal(1f, host.Input.GetAxis("Mouse X"), 4);

        // Focus is lost before the frame, so the 300 pixels moved elsewhere must not turn the
        // view.
        window.IsFocused = false;
        device.MoveBy(new Vec2(300f, 40f));
        host.RunFrames(1);
        Assert.Equal(0f, host.Input.GetAxis("Mouse X"));
        Assert.False(host.Input.WindowFocused);

        // Back in the window: the pointer's jump from where it was left is not a turn.
        window.IsFocused = true;
        device.MoveBy(new Vec2(240f, 0f));
        host.RunFrames(1);
        Assert.Equal(0f, host.Input.GetAxis("Mouse X"));
        Assert.True(host.Input.WindowFocused);

        // The same 10 pixels as before give 1 again: only the first motion after the return is
        // dropped.
        device.MoveBy(new Vec2(10f, 0f));
        host.RunFrames(1);
        Assert.Equal(1f, host.Input.GetAxis("Mouse X"), 4);
    }
}
