using System.Diagnostics;
using System.Globalization;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.Soak;

/// <summary>What a soak saw.</summary>
public sealed record SoakResult(int Exceptions, int ErrorLines, int WarningLines, double StuckSeconds, double LongestIdleSeconds, int LevelsStarted)
{
    public bool Clean => Exceptions == 0 && ErrorLines == 0 && StuckSeconds == 0;
}

/// <summary>
/// Plays the whole game headless, from the intro on, for a stretch of game time with a random bot over the shipped
/// levels, and reports exceptions and other problems in the log, time the train stood with nothing for the child
/// to do for longer than the limit, and memory. Game time is the host's fixed frame, so an hour takes what the
/// machine needs to step 216,000 frames, not an hour.
/// </summary>
public static class SoakRun
{
    public static SoakResult Run(double minutes, int seed, double stuckLimitSeconds, TextWriter output)
    {
        var data = Directory.CreateTempSubdirectory("whistlestop-soak-").FullName;
        var host = new HeadlessHost(dataFolder: data);
        try
        {
            return Play(host, minutes, seed, stuckLimitSeconds, output);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    private static SoakResult Play(HeadlessHost host, double minutes, int seed, double stuckLimit, TextWriter output)
    {
        Rng.Seed(seed);
        Scenes.Register(host.World.Scenes);
        SceneManager.LoadScene(0);
        var bot = new SoakBot(host, new Random(seed));
        long frames = (long)Math.Round(minutes * 60 / HeadlessHost.FrameSeconds);
        long reportEvery = (long)(10 * 60 / HeadlessHost.FrameSeconds);
        long stuckLimitFrames = (long)(stuckLimit / HeadlessHost.FrameSeconds);
        var wall = Stopwatch.StartNew();
        var problems = new Dictionary<string, int>();
        int exceptions = 0, errors = 0, warnings = 0;
        long idleFrames = 0, stuckFrames = 0, longestIdle = 0, stretches = 0;
        long firstManaged = -1, peakManaged = 0;

        output.WriteLine(Say($"soak: {minutes} simulated minutes ({frames} frames), seed {seed}, stuck after {stuckLimit} s standing idle"));
        long frame = 0, nextReport = Math.Min(reportEvery, frames);
        while (frame < frames)
        {
            long before = Time.FrameCount;
            try
            {
                bot.Step();
            }
            catch (Exception e)
            {
                // The frame loop catches a component's fault itself; this is one that escaped it.
                exceptions++;
                Count(problems, $"exception {e.GetType().Name}: {e.Message}");
                if (exceptions <= 3) output.WriteLine(Say($"soak: exception at frame {frame}: {e}"));
                host.Step();
            }
            long stepped = Math.Max(1, Time.FrameCount - before);
            frame += stepped;

            if (bot.TrainStandsIdle())
            {
                idleFrames += stepped;
                if (idleFrames > stuckLimitFrames) stuckFrames += stepped;
            }
            else if (idleFrames > 0)
            {
                if (idleFrames > stuckLimitFrames) stretches++;
                longestIdle = Math.Max(longestIdle, idleFrames);
                idleFrames = 0;
            }

            // The headless host records every line and sound call; they are read and dropped as the run goes, so
            // the recording does not pass for the game's own memory.
            foreach (var entry in host.Log.Entries)
            {
                if (entry.Level == LogLevel.Information) continue;
                if (entry.Level == LogLevel.Error) errors++;
                else warnings++;
                Count(problems, $"{entry.Level}: {entry.Text}");
            }
            host.Log.Clear();
            host.Audio.Calls.Clear();

            if (frame >= nextReport)
            {
                nextReport += reportEvery;
                long managed = GC.GetTotalMemory(forceFullCollection: true);
                if (firstManaged < 0) firstManaged = managed;
                peakManaged = Math.Max(peakManaged, managed);
                output.WriteLine(Say($"soak: {Minutes(frame),5:F1} min  scene {SceneManager.ActiveScene.Name,-5}  managed {Mib(managed):F1} MiB  working set {Mib(Environment.WorkingSet):F0} MiB  wall {wall.Elapsed.TotalSeconds:F0} s"));
            }
        }
        if (idleFrames > stuckLimitFrames) stretches++;
        longestIdle = Math.Max(longestIdle, idleFrames);

        long end = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine(Say($"soak: levels started {string.Join(", ", bot.LevelsStarted.Select(kv => $"{kv.Key} {kv.Value}"))}"));
        output.WriteLine(Say($"soak: presses {string.Join(", ", bot.Presses.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} {kv.Value}"))}"));
        output.WriteLine(Say($"soak: exceptions {exceptions}, error lines {errors}, warning lines {warnings}"));
        foreach (var (text, n) in problems.OrderByDescending(kv => kv.Value).Take(20)) output.WriteLine(Say($"soak:   {n} x {text}"));
        output.WriteLine(Say($"soak: stuck {stuckFrames * HeadlessHost.FrameSeconds:F1} s in {stretches} stretches over {stuckLimit} s; longest idle stand {longestIdle * HeadlessHost.FrameSeconds:F1} s"));
        output.WriteLine(Say($"soak: managed memory {Mib(firstManaged):F1} MiB at the first report, {Mib(end):F1} MiB at the end, peak {Mib(peakManaged):F1} MiB; working set {Mib(Environment.WorkingSet):F0} MiB; allocated in all {Mib(GC.GetTotalAllocatedBytes()):F0} MiB; {GC.CollectionCount(2)} full collections"));
        output.WriteLine(Say($"soak: {wall.Elapsed.TotalSeconds:F0} s of wall time for {Minutes(frame):F1} simulated minutes"));
        return new SoakResult(exceptions, errors, warnings, stuckFrames * HeadlessHost.FrameSeconds, longestIdle * HeadlessHost.FrameSeconds,
            bot.LevelsStarted.Values.Sum());
    }

    private static double Minutes(long frames) => frames * HeadlessHost.FrameSeconds / 60;

    private static double Mib(long bytes) => bytes / 1048576.0;

    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static void Count(Dictionary<string, int> counts, string text) => counts[text] = counts.GetValueOrDefault(text) + 1;
}
