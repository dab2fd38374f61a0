using System.Globalization;
using Whistlestop.Fuzz;
using Xunit.Abstractions;

namespace Whistlestop.GameTests.Levels;

/// <summary>
/// Damaged copies of the shipped level files: none may throw out of loading, checking or building, run past the
/// work budgets, or log an error in play. A few hundred cases run here; WHISTLESTOP_FUZZ_CASES asks for more (and
/// WHISTLESTOP_FUZZ_SEED for another set), or run tools/fuzz for a long run with a watchdog.
/// </summary>
public class LevelFuzzTests(ITestOutputHelper output)
{
    private const int Cases = 1000;

    [Fact]
    public void Damaged_level_files_never_throw_run_away_or_fail_in_play()
    {
        int cases = Setting("WHISTLESTOP_FUZZ_CASES", Cases);
        int seed = Setting("WHISTLESTOP_FUZZ_SEED", 1);

        var result = LevelFuzz.Run(cases, seed, threads: 4);

        var report = LevelFuzz.Report(result, seed);
        output.WriteLine(report);
        Assert.Equal(cases, result.Cases);
        Assert.True(result.Findings.Count == 0, report);
        // The damage must reach every stage: files refused at loading, levels refused by the check, levels played.
        Assert.True(result.Loaded < cases && result.Built < result.Loaded && result.Built > 0, report);
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : fallback;
}
