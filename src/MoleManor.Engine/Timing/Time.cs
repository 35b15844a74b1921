using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Timing;

/// <summary>The running host's time, for behaviours.</summary>
public static class Time
{
    private static GameTime Current => EngineHost.Current.Time;

    /// <summary>Scaled seconds at the start of this frame (the physics clock inside a physics step).</summary>
    public static float Elapsed => Current.Elapsed;

    /// <summary>Scaled seconds of this frame; the fixed step inside a physics step; 0 at scale 0.</summary>
    public static float Delta => Current.Delta;

    public static float RealDelta => Current.RealDelta;
    public static double RealElapsed => Current.RealElapsed;
    public static long FrameCount => Current.FrameCount;
    public static float FixedStep => GameTime.FixedStep;

    public static float Scale
    {
        get => Current.Scale;
        set => Current.Scale = value;
    }
}
