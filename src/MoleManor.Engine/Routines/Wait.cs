namespace MoleManor.Engine.Routines;

public enum WaitKind : byte
{
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    Routine,
}

/// <summary>
/// What a routine waits for: <c>yield return Wait.Seconds(0.2f)</c>. A value type, so yielding
/// does not allocate. A wait never resumes in the frame it was made.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Routine? routine)
    {
        Kind = kind;
        Duration = seconds;
        Target = routine;
    }

    public WaitKind Kind { get; }
    public float Duration { get; }
    public Routine? Target { get; }

    /// <summary>Resumes after the next frame's updates.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0f, null);

    /// <summary>Resumes on the first frame after this much scaled time has passed (never at scale 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resumes on the first frame after this much unscaled time has passed.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resumes after rendering and the overlay of the current frame.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f, null);

    /// <summary>Resumes once the other routine has finished.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0f, routine);
}
