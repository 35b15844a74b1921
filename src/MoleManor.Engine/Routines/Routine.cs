using MoleManor.Engine.Core;

namespace MoleManor.Engine.Routines;

/// <summary>
/// Handle of a running stepped routine. It belongs to the behaviour that started it: it ends when that
/// behaviour is destroyed or its object deactivated, or when stopped through the handle.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }
    internal IEnumerator<Wait> Body { get; }

    /// <summary>True until the body finished or the routine was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal Wait Pending;
    internal long WaitFrame;
    internal double ResumeAt;
    internal bool Queued;
}
