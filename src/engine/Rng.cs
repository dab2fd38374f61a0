namespace Whistlestop.Engine;

/// <summary>The uniform random source; tests seed it to make a run repeatable.</summary>
public static class Rng
{
    private static System.Random random = new();

    public static void Seed(int seed) => random = new System.Random(seed);

    /// <summary>A whole number in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max).</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
