namespace Zumbora.Engine;

/// <summary>The host's one random source; every draw of the game goes through it so a seeded run repeats.</summary>
public sealed class RandomSource
{
    private Random _random;
    public int Seed { get; private set; }

    public RandomSource(int seed) { Seed = seed; _random = new Random(seed); }

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>An integer from min (inclusive) to max (exclusive); min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float from min to max (both inclusive within float precision).</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float from 0 to 1.</summary>
    public float Value => (float)_random.NextDouble();
}

/// <summary>Random draws of the running host.</summary>
public static class Rng
{
    public static RandomSource Source => EngineContext.Current.Random;
    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => Source.Range(min, max);
    public static float Value => Source.Value;
}
