namespace Whistlestop.Engine;

/// <summary>A uniform random source that can be seeded to make a run repeatable.</summary>
public sealed class RandomStream
{
    private System.Random random = new();

    public void Seed(int seed) => random = new System.Random(seed);

    /// <summary>A whole number in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
