namespace Vorlo.Engine;

/// <summary>The random source the rules draw from. Integer ranges exclude the upper bound.</summary>
public interface IRandom
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform float in [minInclusive, maxInclusive].</summary>
    float Range(float minInclusive, float maxInclusive);
}

// The one place the framework's generator is used: always with a seed, whose sequence .NET keeps stable.
#pragma warning disable RS0030

/// <summary>A seeded random source; the same seed gives the same draws, on every run and every machine.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Steps of the float range: 2^24 + 1 evenly spaced values, both ends included.</summary>
    private const int FloatSteps = 1 << 24;

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        var t = _random.Next(0, FloatSteps + 1) / (double)FloatSteps;
        return (float)(minInclusive + t * (maxInclusive - minInclusive));
    }
}

#pragma warning restore RS0030

/// <summary>
/// The random source the game rules draw from: the running host's seeded source. A test without a host
/// installs its own with <see cref="Current"/>; with neither, a draw fails naming the missing source.
/// </summary>
public static class Rng
{
    private static IRandom? _installed;

    /// <summary>The installed source if any, else the running host's.</summary>
    public static IRandom Current
    {
        get => _installed ?? GameHost.Current?.Random
               ?? throw new ServiceNotRegisteredException(nameof(IRandom), "no game host is running and no random source is installed");
        set => _installed = value;
    }

    /// <summary>Installs a source (null: draws come from the running host again) and answers the one it replaces.</summary>
    public static IRandom? Install(IRandom? random)
    {
        var previous = _installed;
        _installed = random;
        return previous;
    }

    public static int Range(int minInclusive, int maxExclusive) => Current.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => Current.Range(minInclusive, maxInclusive);
}
