namespace MoleManor.Engine.Timing;

/// <summary>
/// Scaled and real time of the running host. Scaled time follows <see cref="Scale"/>; real time does not.
/// All values are read-only to behaviours except the scale (<see cref="Scale"/>, <see cref="Hold"/>).
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Largest scaled frame time; a longer frame is clamped to this.</summary>
    public const float MaxDelta = 1f / 3f;

    private float _baseScale = 1f;
    private float _scale = 1f;

    // Who holds time down, and to what scale (a pause, a modal ad); a handful at most.
    private readonly List<(object Owner, float Scale)> _holds = new();

    /// <summary>Scaled seconds at the start of the current frame; the physics clock inside a step.</summary>
    public float Elapsed => (float)(InPhysicsStep ? PhysicsTime : FrameTime);

    /// <summary>Scaled seconds since the previous frame (clamped); the fixed step inside a physics step.</summary>
    public float Delta => InPhysicsStep ? FixedStep : FrameDelta;

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float RealDelta { get; internal set; }

    /// <summary>Unscaled seconds since the host started.</summary>
    public double RealElapsed { get; internal set; }

    /// <summary>Frames begun since the host started; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>
    /// Multiplies scaled time: the smallest of the base scale (set here; default 1) and every
    /// <see cref="Hold"/>. Setting it sets the base, for code that owns time alone (tools, tests); parts
    /// of a game that each want time slowed or stopped hold it instead. Negative values are ignored.
    /// </summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (value >= 0f && !float.IsNaN(value))
            {
                _baseScale = value;
                Combine();
            }
        }
    }

    /// <summary>
    /// Holds the scale at no more than <paramref name="scale"/> until <see cref="Release"/> with the same
    /// owner (holding again replaces the owner's value). Holds combine, the smallest wins, so owners need
    /// not know of each other: an ad closed while the game is paused leaves it paused. Negative is ignored.
    /// </summary>
    public void Hold(object owner, float scale)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!(scale >= 0f))
            return;
        int k = IndexOf(owner);
        if (k >= 0)
            _holds[k] = (owner, scale);
        else
            _holds.Add((owner, scale));
        Combine();
    }

    /// <summary>Ends the owner's hold, if it has one.</summary>
    public void Release(object owner)
    {
        int k = IndexOf(owner);
        if (k < 0)
            return;
        _holds.RemoveAt(k);
        Combine();
    }

    private int IndexOf(object owner)
    {
        for (int k = 0; k < _holds.Count; k++)
        {
            if (ReferenceEquals(_holds[k].Owner, owner))
                return k;
        }
        return -1;
    }

    private void Combine()
    {
        float scale = _baseScale;
        for (int k = 0; k < _holds.Count; k++)
            scale = MathF.Min(scale, _holds[k].Scale);
        _scale = scale;
    }

    public bool InPhysicsStep { get; internal set; }

    internal double FrameTime { get; set; }
    internal float FrameDelta { get; set; }
    internal double PhysicsTime { get; set; }
}
