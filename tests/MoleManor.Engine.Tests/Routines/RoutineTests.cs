/*
 * Checks when routines and delayed calls run, and what ends them. A routine is an iterator of Wait
 * values started on a Behaviour: its body runs at once up to the first wait, and later frames of
 * the test host resume it. The tests write to lists or counters from inside the bodies, step the
 * host by exact times and compare what was written. Others stop, disable or destroy the owner and
 * check that nothing more is written.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Routines;

namespace MoleManor.Engine.Tests.Routines;

public sealed class RoutineTests
{
    /// <summary>
    /// Logs its frame callbacks, so a test can see where a routine resumes among them.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void OnUpdate() => Log.Add("update");
        protected override void OnLateUpdate() => Log.Add("late");
        protected override void OnOverlay(Overlay overlay) => Log.Add("overlay");
    }

    /// <summary>
    /// The first entry is written inside StartRoutine and the second only after the wait is over,
    /// so the log shows both moments.
    /// </summary>
    private static IEnumerator<Wait> Mark(List<string> log, Wait wait, string name)
    {
        log.Add(name + ":begin");
        yield return wait;
        log.Add(name + ":resumed");
    }

    public static TheoryData<string, float, int> FrameWaits => new()
    {
        // wait, seconds, frame on which it resumes (frames at exactly 0.1 s; started during frame 1)
        { "next", 0f, 2 },
        { "seconds", 0.25f, 4 },
        { "seconds", 0.3f, 4 },
        { "seconds", 0f, 2 },
        { "real", 0.25f, 4 },
    };

    /// <summary>
    /// The routine starts after frame 1, so 0.1, 0.2 and 0.3 s have passed at frames 2, 3 and 4. A
    /// wait of 0.25 s ends at frame 4, and one of 0.3 s must also end there and not slip to frame 5
    /// through rounding. Zero seconds still costs one frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void AWaitResumesOnTheFirstFrameAfterItsTimeAndNeverInTheSameFrame(string kind, float seconds, int expectedFrame)
    {
        using var host = TestHost.Create();
        var b = new SceneObject("r").AddComponent<Host>();
        host.StepFrame(0.1f);
        // Stays at -1 if the body never resumes, which matches no expected frame.
        long resumedAt = -1;
        IEnumerator<Wait> Body()
        {
            yield return kind switch
            {
                "next" => Wait.NextFrame,
                "seconds" => Wait.Seconds(seconds),
                _ => Wait.RealSeconds(seconds),
            };
            resumedAt = host.Time.FrameCount;
        }
        b.StartRoutine(Body());
        for (int i = 0; i < 6; i++)
            host.StepFrame(0.1f);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void TheBodyRunsToItsFirstWaitInsideStartAndEndOfFrameFollowsTheOverlay()
    {
        using var host = TestHost.Create();
        var b = new SceneObject("r").AddComponent<Host>();
        host.RunFrames(1);
        // Drops the entries of the first frame, so the log starts with the routine.
        b.Log.Clear();
        b.StartRoutine(Mark(b.Log, Wait.EndOfFrame, "eof"));
        Assert.Equal(new[] { "eof:begin" }, b.Log);
        host.RunFrames(1);
        Assert.Equal(new[] { "eof:begin", "update", "late", "overlay", "eof:resumed" }, b.Log);
    }

    [Fact]
    public void ABodyThatNeverWaitsIsFinishedWhenStartReturns()
    {
        using var host = TestHost.Create();
        var b = new SceneObject("r").AddComponent<Host>();
        // The yield break makes this an iterator that ends without a single wait.
        static IEnumerator<Wait> Nothing()
        {
            yield break;
        }
        Routine? r = b.StartRoutine(Nothing());
        // A finished routine still gets a handle; null is the answer when a start is refused, as
        // on an inactive object.
        Assert.NotNull(r);
        Assert.False(r!.IsRunning);
    }

    [Fact]
    public void WaitingOnAnotherRoutineResumesAfterItFinishes()
    {
        using var host = TestHost.Create();
        var b = new SceneObject("r").AddComponent<Host>();
        var log = new List<string>();
        Routine inner = b.StartRoutine(Mark(log, Wait.Seconds(0.2f), "inner"))!;
        IEnumerator<Wait> Outer()
        {
            yield return Wait.For(inner);
            log.Add("outer:resumed");
        }
        b.StartRoutine(Outer());
        host.StepFrame(0.1f);
        Assert.Equal(new[] { "inner:begin" }, log);
        host.StepFrame(0.1f);
        // The inner wait of 0.2 s ends on the second step, and the outer routine follows in that
        // same frame, after the inner one's last entry.
        Assert.Equal(new[] { "inner:begin", "inner:resumed", "outer:resumed" }, log);
    }

    [Fact]
    public void StoppingDestroyingAndDeactivatingEndRoutinesForGood()
    {
        using var host = TestHost.Create();
        var a = new SceneObject("a").AddComponent<Host>();
        var log = new List<string>();
        Routine stopped = a.StartRoutine(Mark(log, Wait.NextFrame, "stopped"))!;
        // The body has already logged its beginning, as it ran to its first wait inside
        // StartRoutine; stopping only prevents the rest.
        a.StopRoutine(stopped);
        a.StartRoutine(Mark(log, Wait.NextFrame, "deactivated"));
        a.SceneObject.SetActive(false);
        // Switching the object back on shows that its routine was ended and not merely paused: it
        // must not resume later.
        a.SceneObject.SetActive(true);
        var d = new SceneObject("d").AddComponent<Host>();
        d.StartRoutine(Mark(log, Wait.Seconds(0.5f), "destroyed"));
        SceneObject.Destroy(d.SceneObject);
        // One second is longer than the longest wait of 0.5 s, so a surviving routine would have
        // logged by now.
        host.Advance(1f);
        Assert.Equal(new[] { "stopped:begin", "deactivated:begin", "destroyed:begin" }, log);
        Assert.False(stopped.IsRunning);
    }

    [Fact]
    public void StartingOnAnInactiveObjectWarnsAndRunsNothing()
    {
        using var host = TestHost.Create();
        using var capture = new CaptureLogSink();
        var b = new SceneObject("sleepy").AddComponent<Host>();
        b.SceneObject.SetActive(false);
        var log = new List<string>();
        Assert.Null(b.StartRoutine(Mark(log, Wait.NextFrame, "x")));
        // The body was not entered at all, not even up to its first wait.
        Assert.Empty(log);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("sleepy"));
    }

    [Fact]
    public void ScaledWaitsCrawlAtTimeScaleZeroPointZeroOneAndStopAtZero()
    {
        using var host = TestHost.Create();
        var b = new SceneObject("r").AddComponent<Host>();
        var log = new List<string>();
        // At scale 0 no scaled time passes, so even 0.01 s never ends, while the real wait of 0.5
        // s ends within the second that follows.
        host.Time.Scale = 0f;
        b.StartRoutine(Mark(log, Wait.Seconds(0.01f), "frozen"));
        b.StartRoutine(Mark(log, Wait.RealSeconds(0.5f), "real"));
        host.Advance(1f);
        Assert.Equal(new[] { "frozen:begin", "real:begin", "real:resumed" }, log);
        host.Time.Scale = 0.01f;
        // 0.9 s at scale 0.01 is 0.009 s, just short of the wait; the further 0.2 s below brings
        // it to 0.011 s.
        host.Advance(0.9f);
        Assert.DoesNotContain("frozen:resumed", log);
        host.Advance(0.2f);
        Assert.Contains("frozen:resumed", log);
    }

    [Fact]
    public void DelayedCallsUseScaledTimeKeepFiringWhileDisabledAndDieWithTheBehaviour()
    {
        using var host = TestHost.Create();
        var b = new SceneObject("r").AddComponent<Host>();
        var calls = new List<string>();
        b.Invoke(() => calls.Add("now"), 0f);
        b.Invoke(() => calls.Add("later"), 0.25f);
        b.Enabled = false;
        // Even a delay of zero does not run inside Invoke; the call waits for the next frame.
        Assert.Empty(calls);
        host.StepFrame(0.1f);
        Assert.Equal(new[] { "now" }, calls);
        host.StepFrame(0.1f);
        host.StepFrame(0.1f);
        // After three steps 0.3 s have passed, the first step beyond 0.25 s. The behaviour has
        // been disabled all along, which does not hold back delayed calls.
        Assert.Equal(new[] { "now", "later" }, calls);

        b.Invoke(() => calls.Add("cancelled"), 0.1f);
        SceneObject.Destroy(b.SceneObject);
        host.Advance(0.5f);
        Assert.Equal(new[] { "now", "later" }, calls);
    }

    public static TheoryData<string> StopsFromInsideARoutine => new() { "sibling switches the object off", "sibling stops all", "own first step switches the object off" };

    [Theory]
    [MemberData(nameof(StopsFromInsideARoutine))]
    public void StoppingFromInsideARoutineEndsEveryRoutineOfTheBehaviour(string how)
    {
        using var host = TestHost.Create();
        var b = new SceneObject("r").AddComponent<Host>();
        int ticks = 0;
        IEnumerator<Wait> Counter()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                // Counts only after a resume, so any value above zero means that a routine went on
                // after the stop.
                ticks++;
            }
        }
        IEnumerator<Wait> Stopper()
        {
            if (how == "own first step switches the object off")
            {
                // This runs inside StartRoutine, before the caller has the handle, so the start
                // must cope with its owner going inactive midway.
                b.SceneObject.SetActive(false);
                while (true)
                {
                    yield return Wait.NextFrame;
                    ticks++;
                }
            }
            yield return Wait.NextFrame;
            if (how == "sibling switches the object off")
                b.SceneObject.SetActive(false);
            else
                b.StopAllRoutines();
        }
        Routine? stopper = b.StartRoutine(Stopper());
        // In the own-step case the object is already inactive and a second start would return
        // null, so the one routine is checked under both names.
        Routine? counter = how == "own first step switches the object off" ? stopper : b.StartRoutine(Counter());
        // Matters in the own-step case, where the object is off: the ended routine must not
        // revive. In the others the object is still active, as the stopper acts only in the next
        // frame.
        b.SceneObject.SetActive(true);

        host.RunFrames(3);

        // Zero also rules out a tick in the very frame in which the stopper acts, although the
        // counter's wait ends in that frame too.
        Assert.Equal(0, ticks);
        Assert.False(stopper!.IsRunning);
        Assert.False(counter!.IsRunning);
    }

    [Fact]
    public void AFailingDelayedCallIsLoggedAndTheOthersStillRun()
    {
        using var host = TestHost.Create();
        using var log = new CaptureLogSink();
        var b = new SceneObject("r").AddComponent<Host>();
        var calls = new List<string>();
        b.Invoke(() => calls.Add("first"), 0f);
        // Placed between two working calls, so the test shows that the one before and the one
        // after both run.
        b.Invoke(() => throw new InvalidOperationException("delayed call broke"), 0f);
        b.Invoke(() => calls.Add("third"), 0f);

        host.RunFrames(2);

        Assert.Equal(new[] { "first", "third" }, calls);
        // Both frames complete all their callbacks, so the exception does not leave the frame
        // loop.
        Assert.Equal(new[] { "update", "late", "overlay", "update", "late", "overlay" }, b.Log);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("delayed call broke"));
    }
}
