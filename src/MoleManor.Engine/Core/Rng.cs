namespace MoleManor.Engine.Core;

/// <summary>
/// The shared uniform random generator. Float ranges include both ends (swapped when min &gt; max); integer
/// ranges exclude the upper end and return min when min == max. Game code never seeds it.
/// </summary>
public static class Rng
{
    private static Random _random = new();

    /// <summary>Restarts the sequence; for the host's --seed option and tests only.</summary>
    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => (float)(_random.Next(0, 16_777_217) / 16_777_216.0);

    public static float Range(float min, float max)
    {
        if (min > max)
            (min, max) = (max, min);
        return min + (max - min) * Value;
    }

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
