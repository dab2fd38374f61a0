using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Levels;
using Path = Game.Path;

namespace Whistlestop.Bench;

/// <summary>
/// The track picture of one straight track of <see cref="Segments"/> segments, past what the check allows, to show
/// how the work grows with the segments.
/// </summary>
[MemoryDiagnoser]
public class TrackStripBenchmarks
{
    private Path straight = null!;

    [Params(10_000, 30_000, 100_000)]
    public int Segments;

    [GlobalSetup]
    public void Setup() =>
        straight = new Path(Vector2.Zero) { Points = BigLevels.Wavy(new Vector2(-10f, 0f), new Vector2(0f, 10f), Segments, 0f) };

    [Benchmark]
    public int Strip() => TrackPicture.Strip(straight, out _)!.Vertices.Length;
}

/// <summary>The merged quads of the meadow's tracks with one depot's own tracks laid <see cref="Copies"/> times over each other.</summary>
[MemoryDiagnoser]
public class StackedDepotBenchmarks
{
    private List<Path> stacked = null!;

    [Params(125, 250, 500)]
    public int Copies;

    [GlobalSetup]
    public void Setup()
    {
        var meadow = BigLevels.Meadow();
        stacked = meadow.Paths.dataPath.Select(c => c.ToPath()).ToList();
        var depot = Array.Find(meadow.File.buildings, b => meadow.Nodes.dataNode[b.node].type == Node.Type.Depot)!;
        var leaving = new List<Path>();
        for (int i = 0; i < meadow.File.tracks.Length; i++)
        {
            var points = stacked[i].Points;
            if (meadow.File.tracks[i].lastNode == depot.node) Array.Reverse(points);
            else if (meadow.File.tracks[i].firstNode != depot.node) continue;
            leaving.Add(new Path(Vector2.Zero) { Points = points });
        }
        var spurs = DepotTracks.Plan(new Vector2(depot.x, depot.y), leaving);
        for (int k = 0; k < Copies; k++) stacked.AddRange(spurs);
    }

    [Benchmark]
    public int QuadsAndTouched() => MergedTracks.Touched(MergedTracks.Quads(stacked)).Length;
}

/// <summary>
/// The check, the build and the first frame of the meadow and of the biggest levels the check allows: a track of the
/// most segments a track may have, and a map of the most extent with nearly the most depots and scenery.
/// </summary>
[MemoryDiagnoser]
public class LevelBuildBenchmarks
{
    private Level level = null!;

    [Params("meadow", "long track", "crowded")]
    public string Level = "";

    [GlobalSetup]
    public void Setup()
    {
        level = Level switch
        {
            "long track" => BigLevels.LongTrack(LevelValidator.MaxSegmentsPerTrack, amplitude: 0f),
            "crowded" => BigLevels.Crowded(490, 3800),
            _ => BigLevels.Meadow(),
        };
        if (Level == "crowded") level.File.size = new LevelSize { x = 2 * LevelValidator.MaxExtent, y = 2 * LevelValidator.MaxExtent };
        var problems = LevelValidator.Validate(level);
        if (problems.Count > 0) throw new InvalidOperationException($"The {Level} level is refused: {problems[0]}");
    }

    /// <summary>Check and build in a scene of its own, and its first frame, as the game loads a level.</summary>
    [Benchmark]
    public int Build()
    {
        using var host = new HeadlessHost();
        BuiltLevel? built = null;
        host.Scene(Scenes.Game, () =>
        {
            SceneKit.AddCamera(Color.White);
            SceneKit.AddSafeFrame();
            SceneKit.AddSpeaker();
            built = LevelBuilder.Build(level, VoiceLanguage.English);
        });
        SceneManager.LoadScene(0);
        host.Step();
        return built?.Nodes.Length ?? throw new InvalidOperationException("Nothing was built.");
    }
}
