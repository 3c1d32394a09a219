namespace Zumbora.Rules;

/// <summary>
/// A random source from a seed, the same on every machine (SplitMix64): the services hand a match its seeds and
/// replay it with the same draws. A class, so that the luck rules passing it along share one position.
/// </summary>
public sealed class SeededRandom(long seed) : IRandomSource
{
    private ulong state = unchecked((ulong)seed);

    private ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return minInclusive + (int)(Next() % (ulong)(maxExclusive - minInclusive));
    }
}
