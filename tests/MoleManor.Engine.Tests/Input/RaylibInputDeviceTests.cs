using System.Diagnostics;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace MoleManor.Engine.Tests.Input;

[Collection(ProcessWide.Name)]
public sealed class RaylibInputDeviceTests
{
    [Fact]
    public void EveryKeyMapsToItsOwnRaylibKeyAndBack()
    {
        var seen = new HashSet<KeyboardKey>();
        for (Key k = Key.None + 1; k < Key.Count; k++)
        {
            KeyboardKey raylib = RaylibKeyMap.ToRaylib[(int)k];
            Assert.True(raylib != KeyboardKey.Null, $"{k} has no raylib key");
            Assert.True(seen.Add(raylib), $"{k} shares {raylib} with another key");
            Assert.Equal(k, RaylibKeyMap.FromRaylib[(int)raylib]);
        }
        Assert.Equal(KeyboardKey.A, RaylibKeyMap.ToRaylib[(int)Key.A]);
        Assert.Equal(KeyboardKey.Nine, RaylibKeyMap.ToRaylib[(int)Key.Alpha9]);
        Assert.Equal(KeyboardKey.F12, RaylibKeyMap.ToRaylib[(int)Key.F12]);
        Assert.Equal(KeyboardKey.Kp0, RaylibKeyMap.ToRaylib[(int)Key.Keypad0]);
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, RaylibKeyMap.GamepadButtons[(int)Engine.Input.GamepadButton.South]);
        Assert.Equal((int)Engine.Input.GamepadButton.Count, RaylibKeyMap.GamepadButtons.Distinct().Count());
    }

    [Fact]
    public void SamplesAreEmptyBeforeTheWindowExists()
    {
        var snapshot = new InputSnapshot();
        snapshot.Keys[(int)Key.W] = true;
        new RaylibInputDevice().Sample(snapshot);
        Assert.DoesNotContain(true, snapshot.Keys);
        Assert.Equal(Vec2.Zero, snapshot.PointerDelta);
    }

    /// <summary>
    /// A real window on a private virtual X server, driven by xdotool: a key held for 100 ms, a tap shorter
    /// than a frame, relative pointer motion and a click.
    /// </summary>
    [Fact]
    public void RealDeviceSeesKeysTapsPointerMotionAndClicksFromTheXServer()
    {
        int framesWithW = 0, framesWithB = 0, framesClicked = 0;
        Vec2 firstDelta = default, firstPosition = default, motion = default;
        DriveWindow("molemanor-input-check",
            "xdotool mousemove --window $w 40 40; sleep 0.3; " +
            "xdotool keydown w; sleep 0.1; xdotool keyup w; sleep 0.1; xdotool key --delay 0 b; sleep 0.1; " +
            "xdotool mousemove_relative 15 -5; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.2",
            (frame, s) =>
            {
                if (frame == 0)
                    (firstDelta, firstPosition) = (s.PointerDelta, s.PointerPosition);
                else if (s.PointerPosition.x > 45) // after the move into the window: only the relative motion
                    motion += s.PointerDelta;
                framesWithW += s.Keys[(int)Key.W] ? 1 : 0;
                framesWithB += s.Keys[(int)Key.B] ? 1 : 0;
                framesClicked += s.MouseButtons[(int)Engine.Input.MouseButton.Left] ? 1 : 0;
            });

        // About 6 frames for 100 ms at 60 fps; a loaded machine draws fewer. Seen, and released again.
        Assert.InRange(framesWithW, 1, 20);
        Assert.Equal(1, framesWithB);       // the short tap shows as one frame, not lost
        Assert.InRange(framesClicked, 1, 20);
        Assert.Equal(new Vec2(15, -5), motion);
        // The trap InputState works around: raylib's first delta is the absolute position.
        Assert.NotEqual(Vec2.Zero, firstPosition);
        Assert.Equal(firstPosition, firstDelta);
    }

    /// <summary>
    /// xdotool click sends the press and the release back to back, within one frame: each click must
    /// still show as exactly one frame held (the left for the dig, the right for the strike, the UI's
    /// press and release).
    /// </summary>
    [Fact]
    public void AClickPressedAndReleasedWithinOneFrameShowsAsOneFrameHeld()
    {
        int left = 0, right = 0, leftPresses = 0;
        bool wasLeft = false;
        DriveWindow("molemanor-click-check",
            "xdotool mousemove --window $w 60 60; sleep 0.3; xdotool click 1; sleep 0.2; xdotool click 3; sleep 0.2; xdotool click 1; sleep 0.2",
            (_, s) =>
            {
                bool isLeft = s.MouseButtons[(int)Engine.Input.MouseButton.Left];
                left += isLeft ? 1 : 0;
                leftPresses += isLeft && !wasLeft ? 1 : 0;
                wasLeft = isLeft;
                right += s.MouseButtons[(int)Engine.Input.MouseButton.Right] ? 1 : 0;
            });

        Assert.Equal((2, 2, 1), (leftPresses, left, right));
    }

    // Opens a 320 x 240 raylib window titled title on a private virtual X server, runs the xdotool script
    // against it ($w is the window) and hands every frame's sample of the real device to onFrame, until
    // ten frames after the script ended (8 s at most); the script must have succeeded.
    private static void DriveWindow(string title, string script, Action<int, InputSnapshot> onFrame)
    {
        using VirtualDisplay display = VirtualDisplay.Start(640, 480);
        using var env = NativeEnvironment.Set("DISPLAY", display.Name);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(320, 240, title);
        // Without a window (no GL) no further raylib call is safe, not even closing it.
        Assert.True(Rl.IsWindowReady(), "raylib could not open a window on the virtual X server");
        try
        {
            Rl.SetTargetFPS(60);
            var device = new RaylibInputDevice();
            var s = new InputSnapshot();
            using Process driver = VirtualDisplay.Run(display, "bash", "-c", $"w=$(xdotool search --sync --name {title} | head -1); " + script);
            int afterExit = 0;
            var clock = Stopwatch.StartNew();
            for (int frame = 0; afterExit < 10 && clock.Elapsed < TimeSpan.FromSeconds(8); frame++)
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(Color.Black);
                Rl.EndDrawing();
                device.Sample(s);
                onFrame(frame, s);
                if (driver.HasExited)
                    afterExit++;
            }
            Assert.True(driver.HasExited && driver.ExitCode == 0, "xdotool failed: " + driver.StandardError.ReadToEnd());
        }
        finally
        {
            Rl.CloseWindow();
        }
    }
}
