namespace Whistlestop.Engine;

/// <summary>
/// Static access to the current world's random streams. <see cref="Range(int, int)"/> draws from the stream for
/// variety (smoke, voice picks); <see cref="Deal"/> is the stream for what a round deals, kept apart so that the
/// deal does not depend on how many draws came before it. Tests seed both to make a run repeatable.
/// </summary>
public static class Rng
{
    /// <summary>Seeds the current world's streams; a world starts unseeded, so seed after its host is made.</summary>
    public static void Seed(int seed)
    {
        var world = World.CurrentOrNull ?? throw new InvalidOperationException("Rng.Seed seeds the current world's streams: make the host first.");
        world.DealRandom.Seed(seed);
        world.Random.Seed(unchecked(seed * 31 + 17));
    }

    /// <summary>The deal's own stream.</summary>
    public static RandomStream Deal => World.Current.DealRandom;

    /// <summary>A whole number in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) => World.Current.Random.Range(minInclusive, maxExclusive);

    /// <summary>A float in [min, max).</summary>
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);
}
