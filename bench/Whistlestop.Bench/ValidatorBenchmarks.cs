using BenchmarkDotNet.Attributes;
using Game;

namespace Whistlestop.Bench;

/// <summary>
/// The level check on a generated hub level of 2 × <see cref="Spokes"/> tracks (see <see cref="HubLevel"/>); the
/// time should grow in step with the level, not with its square.
/// </summary>
[MemoryDiagnoser]
public class ValidatorBenchmarks
{
    private Level level = null!;

    [Params(100, 200, 400, 1600, 6400)]
    public int Spokes;

    [GlobalSetup]
    public void Setup()
    {
        level = HubLevel.Make(Spokes);
        // The generated level breaks one rule per arrival at the hub (a sign for a track not offered there) and no other.
        var problems = LevelValidator.Validate(level);
        if (problems.Count == 0 || !problems.TrueForAll(p => p.Contains("which is not offered after", StringComparison.Ordinal)))
            throw new InvalidOperationException("The generated level is not the one measured: " + string.Join("; ", problems.Take(3)));
    }

    [Benchmark]
    public int Validate() => LevelValidator.Validate(level).Count;
}
