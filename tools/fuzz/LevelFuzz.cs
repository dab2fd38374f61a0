using System.Numerics;
using System.Text;
using Game;
using Whistlestop.Engine;
using Path = Game.Path;

namespace Whistlestop.Fuzz;

/// <summary>One thing a damaged level did that it must not: a throw, work past a budget, or an error in play.</summary>
public sealed record FuzzFinding(int Case, string Level, string File, string Mutation, string Stage, string What)
{
    public override string ToString() => $"case {Case} ({Level}/{File}: {Mutation}) at {Stage}: {What}";
}

/// <summary>What a run did: how far the damaged levels got, and what went wrong.</summary>
public sealed class FuzzResult
{
    public int Cases;
    public int Loaded;
    public int Built;

    /// <summary>Cases grown across their files, and how many of those passed the check and played.</summary>
    public int Grown;

    public int GrownBuilt;
    public long MostLoadSamples;
    public long MostFrameSamples;
    public int MostObjects;

    /// <summary>The longest that loading, checking and building one case took, and the longest frame, in seconds.</summary>
    public double SlowestBuild;

    public int SlowestBuildCase = -1;
    public double SlowestFrame;
    public int SlowestFrameCase = -1;
    public readonly List<FuzzFinding> Findings = new();
}

/// <summary>
/// How long a case may take on the clock, when the run is asked to judge that: loading, checking and building
/// together, and one frame of play. None by default, since a run beside other work is slower for no fault of the level.
/// </summary>
public sealed record TimeBudget(double BuildSeconds, double FrameSeconds);

/// <summary>
/// Loads, checks and builds damaged copies of the shipped level files (see <see cref="Mutator"/>, and <see cref="Grower"/>
/// for levels grown across their files) and plays every
/// one that builds for <see cref="PlayFrames"/> frames with a bot pressing what is offered. Nothing may throw out
/// of loading, checking or building; loading, checking and building together, and every frame, must stay within
/// budgets counted in curve samples and scene objects, and, when asked, within a time budget; no error may be logged in play. Case i of a seed is the same
/// damage on every machine, so a finding is replayed by its case number.
/// </summary>
public static class LevelFuzz
{
    public const int PlayFrames = 600;

    // The check bounds a track's run list to a million points and positions to ±10000; within those, loading and
    // building take well under these, and one frame (a run list at a node) under the frame budget.
    public const long LoadSampleBudget = 20_000_000;
    public const long FrameSampleBudget = 2_000_000;
    public const int ObjectBudget = 50_000;

    private static readonly string[] Files = [Level.LevelFileName, "nodes.json", "paths.json"];

    /// <summary>The cases running now, with the tick count at their start, for a watchdog of the run's own.</summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<int, long> Running = new();

    /// <summary>One case in this many grows the level across its files; the others damage one file.</summary>
    public const int GrowEvery = 8;

    public static FuzzResult Run(int cases, int seed, int threads = 1, Action<string>? progress = null, int firstCase = 0, TimeBudget? time = null)
    {
        var originals = new Dictionary<(string, string), string>();
        foreach (var level in LevelChoice.Shipped)
            foreach (var file in Files)
                originals[(level, file)] = File.ReadAllText(System.IO.Path.Combine(Level.FolderOf(level), file));
        var result = new FuzzResult();
        var root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whistlestop-fuzz-" + Guid.NewGuid().ToString("N"));
        int done = 0;
        try
        {
            Parallel.For(firstCase, firstCase + cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) },
                () => System.IO.Path.Combine(root, Guid.NewGuid().ToString("N")),
                (i, _, folder) =>
                {
                    Running[i] = Environment.TickCount64;
                    var outcome = RunCase(i, seed, originals, folder, time);
                    Running.TryRemove(i, out long _);
                    lock (result)
                    {
                        result.Cases++;
                        if (outcome.Loaded) result.Loaded++;
                        if (outcome.Built) result.Built++;
                        if (outcome.Grown) result.Grown++;
                        if (outcome.Grown && outcome.Built) result.GrownBuilt++;
                        result.MostLoadSamples = Math.Max(result.MostLoadSamples, outcome.LoadSamples);
                        result.MostFrameSamples = Math.Max(result.MostFrameSamples, outcome.FrameSamples);
                        result.MostObjects = Math.Max(result.MostObjects, outcome.Objects);
                        if (outcome.BuildSeconds > result.SlowestBuild) (result.SlowestBuild, result.SlowestBuildCase) = (outcome.BuildSeconds, i);
                        if (outcome.FrameSeconds > result.SlowestFrame) (result.SlowestFrame, result.SlowestFrameCase) = (outcome.FrameSeconds, i);
                        result.Findings.AddRange(outcome.Findings);
                        if (++done % 1000 == 0) progress?.Invoke($"{done} cases, {result.Findings.Count} findings");
                    }
                    return folder;
                },
                _ => { });
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
        result.Findings.Sort((a, b) => a.Case.CompareTo(b.Case));
        return result;
    }

    private sealed class Outcome
    {
        public bool Loaded;
        public bool Built;
        public bool Grown;
        public long LoadSamples;
        public long FrameSamples;
        public int Objects;
        public double BuildSeconds;
        public double FrameSeconds;
        public readonly List<FuzzFinding> Findings = new();
    }

    /// <summary>The damage of case <paramref name="i"/>: which level, which file (or "all" when grown), the damaged files' bytes, and what was done.</summary>
    public static (string Level, string File, Dictionary<string, byte[]> Bytes, string What) Damage(int i, int seed, Func<string, string, string> original)
    {
        var random = new Random(unchecked(seed * 1_000_003 + i));
        var level = LevelChoice.Shipped[random.Next(LevelChoice.Shipped.Length)];
        if (random.Next(GrowEvery) == 0)
        {
            var (l, n, p, grown) = Grower.Grow(original(level, Files[0]), original(level, Files[1]), original(level, Files[2]), random);
            var all = new Dictionary<string, byte[]> { [Files[0]] = Encoding.UTF8.GetBytes(l), [Files[1]] = Encoding.UTF8.GetBytes(n), [Files[2]] = Encoding.UTF8.GetBytes(p) };
            return (level, "all", all, grown);
        }
        var file = Files[random.Next(Files.Length)];
        var (bytes, what) = Mutator.Mutate(original(level, file), random);
        return (level, file, new Dictionary<string, byte[]> { [file] = bytes }, what);
    }

    /// <summary>Which level and file case <paramref name="i"/> damages, and how.</summary>
    public static string Describe(int i, int seed)
    {
        var (level, file, _, what) = Damage(i, seed, (l, f) => File.ReadAllText(System.IO.Path.Combine(Level.FolderOf(l), f)));
        return $"{level}/{file}: {what}";
    }

    private static Outcome RunCase(int i, int seed, Dictionary<(string, string), string> originals, string folder, TimeBudget? time)
    {
        var outcome = new Outcome();
        var (levelName, fileName, damaged, what) = Damage(i, seed, (l, f) => originals[(l, f)]);
        outcome.Grown = damaged.Count == Files.Length;
        Directory.CreateDirectory(folder);
        foreach (var file in Files)
        {
            var path = System.IO.Path.Combine(folder, file);
            if (damaged.TryGetValue(file, out var bytes)) File.WriteAllBytes(path, bytes);
            else File.WriteAllText(path, originals[(levelName, file)]);
        }
        void Found(string stage, string text) => outcome.Findings.Add(new FuzzFinding(i, levelName, fileName, what, stage, text));

        using var host = new HeadlessHost();
        Rng.Seed(i);
        long before = Path.SamplesTaken;
        string stage = "load";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var level = Level.Load(folder);
            if (level == null) return outcome;
            outcome.Loaded = true;
            stage = "validate";
            if (LevelValidator.Validate(level).Count > 0) return Count(outcome, before, Found);
            stage = "build";
            BuiltLevel? built = null;
            host.Scene(Scenes.Game, () =>
            {
                SceneKit.AddCamera(new Color(0.55f, 0.78f, 0.45f));
                SceneKit.AddSafeFrame();
                SceneKit.AddSpeaker();
                built = LevelBuilder.Build(level, VoiceLanguage.English);
            });
            SceneManager.LoadScene(0);
            host.Step();
            Count(outcome, before, Found);
            outcome.BuildSeconds = clock.Elapsed.TotalSeconds;
            if (outcome.BuildSeconds > time?.BuildSeconds)
                Found(stage, $"{outcome.BuildSeconds:0.00} s to load, check and build, past the budget of {time.BuildSeconds} s");
            if (built == null)
            {
                var error = host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => FirstLine(e.Text)).FirstOrDefault();
                Found(stage, "a level that passed the check built nothing" + (error == null ? "" : ": " + error));
                return outcome;
            }
            outcome.Built = true;
            outcome.Objects = CountObjects();
            if (outcome.Objects > ObjectBudget) Found(stage, $"{outcome.Objects} scene components, past the budget of {ObjectBudget}");
            stage = "play";
            int errorsBefore = host.Log.Count(LogLevel.Error);
            Play(host, built, i, outcome, Found, time);
            // A camera or a train at no finite place shows the child nothing, with no error to log.
            var camera = Camera.Main?.Transform.Position ?? Vector3.Zero;
            var train = built.Train.Locomotive.Transform.Position;
            if (!float.IsFinite(camera.X + camera.Y) || !float.IsFinite(train.X + train.Y)) Found(stage, $"the camera is at {camera} and the train at {train}");
            var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).Skip(errorsBefore).Take(3).ToList();
            foreach (var e in errors) Found(stage, "error: " + FirstLine(e.Text));
        }
        catch (Exception e)
        {
            Found(stage, $"{e.GetType().Name}: {FirstLine(e.Message)}");
        }
        return outcome;
    }

    private static Outcome Count(Outcome outcome, long before, Action<string, string> found)
    {
        outcome.LoadSamples = Path.SamplesTaken - before;
        if (outcome.LoadSamples > LoadSampleBudget)
            found("load", $"{outcome.LoadSamples} curve samples to load, check and build, past the budget of {LoadSampleBudget}");
        return outcome;
    }

    private static int CountObjects()
    {
        var components = new List<Component>();
        Component.FindObjectsOfType(components, includeInactive: true);
        return components.Count;
    }

    /// <summary>Frames of play with a press on an offered sign or semaphore now and then, and an item dragged at stations.</summary>
    private static void Play(HeadlessHost host, BuiltLevel built, int seed, Outcome outcome, Action<string, string> found, TimeBudget? time)
    {
        var clock = new System.Diagnostics.Stopwatch();
        var random = new Random(seed);
        var markers = new List<SignalMarker>();
        built.Train.Go();
        int frame = 0;
        while (frame < PlayFrames)
        {
            long before = Path.SamplesTaken;
            clock.Restart();
            if (frame % 20 == 19)
            {
                markers.Clear();
                Component.FindObjectsOfType(markers);
                markers.RemoveAll(m => m.GetComponent<SpriteRenderer>() is not { Enabled: true } || m.GetComponent<CircleCollider2D>() is not { Enabled: true });
                if (markers.Count > 0)
                {
                    var at = markers[random.Next(markers.Count)].Transform.Position;
                    host.MoveMouseToWorld(new Vector2(at.X, at.Y));
                    host.Click();
                    frame += 2;
                    Budget(Path.SamplesTaken - before, 2);
                    continue;
                }
            }
            host.Step();
            frame++;
            Budget(Path.SamplesTaken - before, 1);
        }

        void Budget(long samples, int frames)
        {
            double seconds = clock.Elapsed.TotalSeconds / frames;
            if (seconds > outcome.FrameSeconds)
            {
                if (seconds > time?.FrameSeconds && !(outcome.FrameSeconds > time.FrameSeconds))
                    found("play", $"a frame took {seconds:0.000} s, past the budget of {time.FrameSeconds} s");
                outcome.FrameSeconds = seconds;
            }
            outcome.FrameSamples = Math.Max(outcome.FrameSamples, samples);
            if (samples > FrameSampleBudget * frames) found("play", $"{samples} curve samples in {frames} frame(s), past the budget of {FrameSampleBudget} a frame");
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }

    /// <summary>The findings as a report: counts first, then each finding on its own line.</summary>
    public static string Report(FuzzResult result, int seed, int shown = 50)
    {
        var text = new StringBuilder();
        text.AppendLine($"{result.Cases} damaged level files (seed {seed}): {result.Loaded} loaded, {result.Built} passed the check and played {PlayFrames} frames; {result.Grown} grown across their files, {result.GrownBuilt} of them played");
        text.AppendLine($"most curve samples to load, check and build: {result.MostLoadSamples}; in one frame: {result.MostFrameSamples}; most scene components: {result.MostObjects}");
        text.AppendLine($"slowest load, check and build: {result.SlowestBuild:0.000} s (case {result.SlowestBuildCase}); slowest frame: {result.SlowestFrame:0.0000} s (case {result.SlowestFrameCase})");
        text.AppendLine($"{result.Findings.Count} findings");
        foreach (var f in result.Findings.Take(shown)) text.AppendLine("  " + f);
        return text.ToString();
    }
}
