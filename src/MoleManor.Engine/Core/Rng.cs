using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Core;

/// <summary>
/// The shared uniform random generator: the current host's (seeded by its options), or one of the flow's
/// own while no host is current. Float ranges include both ends (swapped when min &gt; max); integer
/// ranges exclude the upper end and return min when min == max. Game code never seeds it.
/// </summary>
public static class Rng
{
    private static readonly AsyncLocal<Random?> Hostless = new();

    private static Random Source => EngineHost.CurrentOrNull?.Random ?? (Hostless.Value ??= new Random());

    /// <summary>Restarts the sequence of the current host (or of the flow while none is); for tests only.</summary>
    public static void Seed(int seed)
    {
        if (EngineHost.CurrentOrNull is { } host)
            host.Random = new Random(seed);
        else
            Hostless.Value = new Random(seed);
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => (float)(Source.Next(0, 16_777_217) / 16_777_216.0);

    public static float Range(float min, float max)
    {
        if (min > max)
            (min, max) = (max, min);
        return min + (max - min) * Value;
    }

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);
}
