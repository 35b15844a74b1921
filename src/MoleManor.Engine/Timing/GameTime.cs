namespace MoleManor.Engine.Timing;

/// <summary>
/// Scaled and real time of the running host. Scaled time follows <see cref="Scale"/>; real time does not.
/// All values are read-only to behaviours except <see cref="Scale"/>.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Largest scaled frame time; a longer frame is clamped to this.</summary>
    public const float MaxDelta = 1f / 3f;

    private float _scale = 1f;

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

    /// <summary>Multiplies scaled time. Default 1; negative values are ignored.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (value >= 0f && !float.IsNaN(value))
                _scale = value;
        }
    }

    public bool InPhysicsStep { get; internal set; }

    internal double FrameTime { get; set; }
    internal float FrameDelta { get; set; }
    internal double PhysicsTime { get; set; }
}
