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

    /// <summary>The scale in effect; setting it sets the base scale (see <see cref="GameTime.Scale"/>).</summary>
    public static float Scale
    {
        get => Current.Scale;
        set => Current.Scale = value;
    }

    /// <summary>Holds the scale at no more than <paramref name="scale"/> until released (see <see cref="GameTime.Hold"/>).</summary>
    public static void Hold(object owner, float scale) => Current.Hold(owner, scale);

    /// <summary>Ends the owner's hold on the scale.</summary>
    public static void Release(object owner) => Current.Release(owner);
}
