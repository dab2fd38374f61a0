using System.Numerics;
using BenchmarkDotNet.Attributes;
using Path = Game.Path;

namespace Whistlestop.Bench;

/// <summary>
/// The run list a train asks for each time it leaves a node: evenly spaced points 0.1 apart along a
/// four-segment track about 40 map units long. Only the returned array should be allocated.
/// </summary>
[MemoryDiagnoser]
public class PathBenchmarks
{
    private Path track = null!;

    [GlobalSetup]
    public void Setup()
    {
        track = new Path(Vector2.Zero)
        {
            Points =
            [
                new(0f, 0f), new(3f, 3f), new(6f, 3f), new(9f, 0f),
                new(12f, -3f), new(15f, -3f), new(18f, 0f),
                new(21f, 3f), new(24f, 3f), new(27f, 0f),
                new(30f, -3f), new(33f, -3f), new(36f, 0f),
            ],
        };
    }

    [Benchmark]
    public Vector2[] CalculateEvenlySpacedPoints() => track.CalculateEvenlySpacedPoints(0.1f, 1f);
}
