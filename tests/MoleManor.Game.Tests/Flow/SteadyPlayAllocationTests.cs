using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Collection;
using MoleManor.Game.Economy;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;

namespace MoleManor.Game.Tests.Flow;

/// <summary>
/// The manor played for minutes after its first one, as a player plays it: walking to and fro and
/// sideways over the field, digging in bursts, a hop on the jetpack now and then, with the detector
/// beeping at the shallow piece in view. After the warm-up only a frame that changes a text on the screen
/// (a number shown, a goal met) or passes a whole metre deeper than ever (the records judged and saved)
/// allocates; all the rest together stays under a kilobyte a minute. A steady frame that allocates is a
/// garbage collection waiting to happen in the middle of play.
/// </summary>
// Alone: another test's capture of the log would have this test's log lines formatted for it, on this
// test's thread (the game's own log file takes them without allocating).
[Collection(ProcessWide.Name)]
public sealed class SteadyPlayAllocationTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void AfterTheFirstMinuteOnlyFramesThatChangeATextAllocate()
    {
        using EngineHost host = GameTestHost.CreateManor(Frame);
        var keys = (ScriptedInputDevice)host.Devices.Input;
        Assert.True(InputManager.PlayerInControl);
        // A battery for the whole run (the largest one bought lasts long, too).
        UpgradeManager upgrades = SceneObject.FindFirstOfType<UpgradeManager>()!;
        upgrades.maxBatteryPower = 3600f;
        upgrades.RechargeBattery();
        // The shallow pieces of the field, each visited for 20 s: the player is set down three steps south
        // of it and keeps the view on it while digging, so the detector beeps.
        MineralDetector detector = SceneObject.FindFirstOfType<MineralDetector>()!;
        PlayerController player = SceneObject.FindFirstOfType<PlayerController>()!;
        Vec3[] pieces = MineralManager.Instance!.chunkMinerals.Values.SelectMany(l => l)
            .Select(m => m.Transform.Position)
            .Where(p => p.y >= -4f && p.x is > 20f and < 100f && p.z is > 20f and < 100f)
            .ToArray();
        Assert.NotEmpty(pieces);
        var visit = new Visit(player, detector.mainCamera!.Transform);

        int frame = 0;
        for (; frame < 60 * 60; frame++)
            visit.Play(host, keys, frame, pieces);

        // The records' periodic save (the depth, the ground dug, the time: its text, some 600 B every
        // 30 s) is an event of its own, kept out of the two minutes.
        RecordKeeper records = SceneObject.FindFirstOfType<RecordKeeper>()!;
        records.saveInterval = float.PositiveInfinity;
        Rigidbody body = player.GetComponent<Rigidbody>()!;
        int digs = 0, groups = 0, walking = 0;
        var unexcused = new List<string>();
        long unexcusedBytes = 0;
        long excusedBytes = 0;
        int excusedFrames = 0;
        var screen = (RecordingRenderDevice)host.Devices.Renderer;
        List<string> shown = TextsDrawn(screen), previous;
        for (int end = frame + 120 * 60; frame < end; frame++)
        {
            float lastDig = player.lastDigTime, lastGroup = detector.lastSignalGroupTime, deepest = records.Records.deepestDepth;
            long before = GC.GetAllocatedBytesForCurrentThread();
            visit.Play(host, keys, frame, pieces);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            digs += player.lastDigTime != lastDig ? 1 : 0;
            groups += detector.lastSignalGroupTime != lastGroup ? 1 : 0;
            walking += MathF.Sqrt(body.Velocity.x * body.Velocity.x + body.Velocity.z * body.Velocity.z) > 2f ? 1 : 0;
            (previous, shown) = (shown, TextsDrawn(screen));
            if (allocated == 0)
                continue;
            // A whole metre deeper than ever judges the depth achievements and saves the records.
            bool newRecord = MathF.Floor(records.Records.deepestDepth) > MathF.Floor(deepest);
            if (newRecord || !shown.SequenceEqual(previous))
            {
                excusedBytes += allocated;
                excusedFrames++;
            }
            else
            {
                unexcused.Add($"frame {host.Time.FrameCount}: {allocated} B");
                unexcusedBytes += allocated;
            }
        }

        // The run really played: it dug, it walked, and the detector beat out its groups.
        Assert.True(digs > 150, $"only {digs} digs in two minutes");
        Assert.True(walking > 60 * 60, $"only {walking} frames of walking in two minutes");
        Assert.True(groups >= 10, $"only {groups} groups of beeps in two minutes");
        // What is left: the physics now and then growing its contact lists to a new high (a few hundred
        // bytes, ever more rarely: 2,064 B in all over this run, which is the same every time). The beep
        // groups' routines added 2 KB more.
        Assert.True(unexcusedBytes <= 2560, $"{unexcused.Count} steady frames allocated {unexcusedBytes} B ({excusedFrames} frames that changed a text or the depth record took {excusedBytes} B): {string.Join("; ", unexcused.Take(12))}");
    }

    // Every 20 s the player stands three steps south of the next piece; then walks back and forth every
    // second and to the side every one and a half, digs in bursts (a second in two), hops on the
    // jetpack for a second in ten, the view kept on the piece.
    private sealed class Visit(PlayerController player, Transform view)
    {
        private readonly Rigidbody _body = player.GetComponent<Rigidbody>()!;
        private Vec3 _piece;

        public void Play(EngineHost host, ScriptedInputDevice keys, int frame, Vec3[] pieces)
        {
            if (frame % 1200 == 0)
            {
                _piece = pieces[frame / 1200 % pieces.Length];
                _body.Position = new Vec3(_piece.x, 1.02f, _piece.z - 3f);
                _body.Velocity = Vec3.Zero;
                player.Transform.Rotation = Quat.Identity;
            }
            Vec3 to = _piece - view.Position;
            player.verticalRotation = Math.Clamp(MathF.Atan2(-to.y, to.z) * 57.29578f, -player.maxViewAngle, player.maxViewAngle);
            if (frame % 120 < 60)
                keys.Press(MouseButton.Left);
            else
                keys.Release(MouseButton.Left);
            Hold(keys, frame % 120 < 60 ? Key.W : Key.S);
            Hold(keys, frame % 180 < 90 ? Key.A : Key.D);
            if (frame % 600 < 60)
                keys.Press(Key.Space);
            else
                keys.Release(Key.Space);
            host.StepFrame(Frame);
        }

        private static void Hold(ScriptedInputDevice keys, Key key)
        {
            Key other = key switch { Key.W => Key.S, Key.S => Key.W, Key.A => Key.D, _ => Key.A };
            keys.Release(other);
            keys.Press(key);
        }
    }

    // Every text the frame drew, HUD labels and overlay lines alike, in drawing order.
    private static List<string> TextsDrawn(RecordingRenderDevice screen) =>
        screen.Calls.Where(c => c.Text is not null).Select(c => c.Text!).ToList();
}
