using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Core;

/// <summary>
/// A uniform generator of its own, with the shared generator's ranges (<see cref="Rng"/>: float ranges
/// include both ends, integer ranges exclude the upper one), for variety nobody plays by: particles,
/// the choice of a sound's take. Drawing from it never moves the shared sequence, so a seeded game
/// buries and finds the same things however many clods fly. Each stream starts from its own seed.
/// </summary>
public sealed class RandomStream
{
    private static int _hostlessStreams;
    private readonly Random _random;

    /// <summary>A stream seeded from how many streams the current host made before it (the same in every run).</summary>
    public RandomStream() : this(0x5EED + NextStream() * 7919) { }

    public RandomStream(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (float)(_random.Next(0, 16_777_217) / 16_777_216.0);

    public float Range(float min, float max)
    {
        if (min > max)
            (min, max) = (max, min);
        return min + (max - min) * Value;
    }

    private static int NextStream() =>
        EngineHost.CurrentOrNull is { } host ? ++host.Registry.GetOrAdd<StreamCount>().Count : Interlocked.Increment(ref _hostlessStreams);

    private sealed class StreamCount
    {
        public int Count;
    }

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
