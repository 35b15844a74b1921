/*
 * Drives iterator bodies and one-shot delayed actions from the host's frame loop. Start runs a
 * body at once to its first yield; Step records the yielded wait and queues the routine in
 * _waiting. Each Resume pass swaps that list into _processing, steps the routines whose wait is
 * over and puts the others back. Stopping only clears IsRunning, and the next pass drops the
 * entry. Delayed calls are kept apart in _invokes and move to _dueInvokes just before they run.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Timing;

namespace MoleManor.Engine.Routines;

/// <summary>
/// Resumes stepped routines at their waits and runs delayed calls. Owned by the host; lists are reused
/// so that a steady frame allocates nothing.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly EngineHost _host;
    private List<Routine> _waiting = new();
    /// <summary>
    /// Holds entries only during a Resume pass; the two lists trade places on each pass.
    /// </summary>
    private List<Routine> _processing = new();
    private readonly List<DelayedCall> _invokes = new();
    private readonly List<DelayedCall> _dueInvokes = new();

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required Action Action;
        public required double DueAt;
        public required long Frame;
    }

    internal RoutineScheduler(EngineHost host) => _host = host;

    /// <summary>Routines currently waiting (for diagnostics and tests).</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>
    /// The body has already run to its first yield when this returns, so the handle can come back
    /// with IsRunning false. An inactive or dead owner gives null.
    /// </summary>
    internal Routine? Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (!owner.SceneObject.ActiveInHierarchy || !owner.IsAlive)
        {
            Log.Warning("Routine not started: {0} is inactive", owner.SceneObject.Name);
            return null;
        }
        var routine = new Routine(owner, body);
        Step(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        routine.IsRunning = false;
    }

    // Both lists: while routines are being resumed, the ones not yet reached sit in _processing.
    internal void StopAll(Behaviour owner)
    {
        StopWhere(_waiting, owner, null);
        StopWhere(_processing, owner, null);
    }

    /// <summary>Stops every routine owned by a behaviour of this object (deactivation).</summary>
    internal void StopAllOn(SceneObject obj)
    {
        StopWhere(_waiting, null, obj);
        StopWhere(_processing, null, obj);
    }

    /// <summary>
    /// Sets flags instead of removing entries, so a body can stop other routines while Resume is
    /// walking the list.
    /// </summary>
    private static void StopWhere(List<Routine> routines, Behaviour? owner, SceneObject? obj)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            Routine r = routines[i];
            if (r.Owner == owner || r.Owner.SceneObject == obj)
                r.IsRunning = false;
        }
    }

    internal void Invoke(Behaviour owner, Action action, float delay)
    {
        GameTime time = _host.Time;
        // A delay of zero or less is due at any time, leaving only the frame test: made in frame
        // 10, it runs in frame 11.
        _invokes.Add(new DelayedCall
        {
            Owner = owner,
            Action = action,
            DueAt = delay <= 0f ? double.NegativeInfinity : time.FrameTime + delay,
            Frame = time.FrameCount,
        });
    }

    internal void CancelInvokes(Behaviour owner) => _invokes.RemoveAll(c => c.Owner == owner);

    /// <summary>Runs delayed calls whose time has come (before the frame updates).</summary>
    internal void RunDueInvokes()
    {
        if (_invokes.Count == 0)
            return;
        GameTime time = _host.Time;
        _dueInvokes.Clear();
        // Walks backwards so RemoveAt does not shift entries still to be visited.
        for (int i = _invokes.Count - 1; i >= 0; i--)
        {
            DelayedCall call = _invokes[i];
            if (call.Owner.State >= LifeState.Destroying)
            {
                _invokes.RemoveAt(i);
                continue;
            }
            // The tolerance keeps rounding in the summed times from costing a call one more frame.
            if (call.Frame < time.FrameCount && time.FrameTime >= call.DueAt - 1e-6)
            {
                _dueInvokes.Add(call);
                _invokes.RemoveAt(i);
            }
        }
        // Collected back to front, so a second reversed walk restores the order of the Invoke
        // calls: A, B, C were gathered as C, B, A. Actions run only now, when adding to _invokes
        // cannot upset the scan.
        for (int i = _dueInvokes.Count - 1; i >= 0; i--)
        {
            DelayedCall call = _dueInvokes[i];
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                Log.Error("Delayed call of {0} on {1} failed: {2}", call.Owner.GetType().Name, call.Owner.SceneObject.Name, e);
            }
        }
        _dueInvokes.Clear();
    }

    /// <summary>Resumes next-frame, scaled, real-time and routine waits (after the frame updates).</summary>
    internal void ResumeFrameWaits() => Resume(endOfFrame: false);

    /// <summary>Resumes end-of-frame waits (after rendering and the overlay).</summary>
    internal void ResumeEndOfFrameWaits() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (_waiting.Count == 0)
            return;
        (_processing, _waiting) = (_waiting, _processing);
        _waiting.Clear();
        GameTime time = _host.Time;
        long frame = time.FrameCount;
        // Routines started or stepped here go into _waiting, so this pass does not visit them
        // again.
        for (int i = 0; i < _processing.Count; i++)
        {
            Routine r = _processing[i];
            if (!r.IsRunning)
            {
                r.Queued = false;
                continue;
            }
            if (IsReady(r, endOfFrame, frame, time))
            {
                // Must be cleared before Step, which otherwise would not queue the routine for its
                // next wait.
                r.Queued = false;
                Step(r);
            }
            else
            {
                _waiting.Add(r);
            }
        }
        _processing.Clear();
    }

    private static bool IsReady(Routine r, bool endOfFrame, long frame, GameTime time)
    {
        Wait w = r.Pending;
        // Unlike the other kinds, this one can resume in the frame it was made, if yielded before
        // the end-of-frame phase.
        if (w.Kind == WaitKind.EndOfFrame)
            return endOfFrame && frame >= r.WaitFrame;
        if (endOfFrame || frame <= r.WaitFrame)
            return false;
        // IsRunning is read live: a target that ends earlier in this pass releases its waiter in
        // the same pass, a later one in the next frame.
        return w.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => time.FrameTime >= r.ResumeAt - 1e-6,
            WaitKind.RealSeconds => time.RealElapsed >= r.ResumeAt - 1e-6,
            WaitKind.Routine => w.Target is null || !w.Target.IsRunning,
            _ => true,
        };
    }

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            // An exception ends only this routine; the pass carries on with the others.
            Log.Error("Routine of {0} failed: {1}", r.Owner.GetType().Name, e);
            more = false;
        }
        // A body that switched its own object off (or was stopped) while it ran ends here.
        if (!more || !r.IsRunning || !r.Owner.SceneObject.ActiveInHierarchy)
        {
            // Also releases routines waiting on this one.
            r.IsRunning = false;
            return;
        }
        GameTime time = _host.Time;
        Wait w = r.Body.Current;
        r.Pending = w;
        // A wait made at end of frame (or during it) counts from the next frame.
        r.WaitFrame = _host.Phase == FramePhase.EndOfFrame && w.Kind == WaitKind.EndOfFrame ? time.FrameCount + 1 : time.FrameCount;
        // Counted from the current time: Seconds(0.5) yielded at FrameTime 4 gives 4.5.
        r.ResumeAt = w.Kind switch
        {
            WaitKind.Seconds => time.FrameTime + w.Duration,
            WaitKind.RealSeconds => time.RealElapsed + w.Duration,
            _ => 0,
        };
        // Keeps a routine to one entry; two would step it twice in a pass.
        if (!r.Queued)
        {
            r.Queued = true;
            _waiting.Add(r);
        }
    }
}
