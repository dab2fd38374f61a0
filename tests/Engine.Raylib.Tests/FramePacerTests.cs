using Stopwatch = System.Diagnostics.Stopwatch;

namespace Whistlestop.Engine.Raylib.Tests;

/// <summary>The pacer's schedule, on made-up swap times: how long it sleeps after each swap.</summary>
public class FramePacerTests
{
    private const double Period = 1.0 / 60;

    // Each case: the swaps' times in milliseconds after the first, and the sleep after each (ms).
    public static TheoryData<string, double[], double[]> Schedules => new()
    {
        // The first picture is on the screen at its swap: the second frame begins at once.
        { "the first frame", [0], [0] },
        { "quick frames wait for their due time", [0, 5, 21.67], [0, 11.67, 11.67] },
        { "a swap that vsync held leaves nothing to wait for", [0, 16.67, 33.33], [0, 0, 0] },
        // Late by less than a period: the next frame is due on the old schedule, not a period after the late one.
        { "a late frame is made up by the next", [0, 25, 30], [0, 0, 3.33] },
        // Late by more than a period: the schedule starts again from there.
        { "a long frame starts the schedule again", [0, 100, 105], [0, 0, 11.67] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void It_sleeps_until_the_frame_is_due(string name, double[] swaps, double[] sleeps)
    {
        var pacer = new FramePacer(Period);
        long start = Stopwatch.Frequency * 1000;
        for (int i = 0; i < swaps.Length; i++)
        {
            long now = start + Ticks(swaps[i]);
            long sleep = pacer.SleepBefore(now);
            Assert.True(Math.Abs(sleep - Ticks(sleeps[i])) <= Ticks(0.02), $"{name}: sleep after swap {i + 1} was {sleep * 1000.0 / Stopwatch.Frequency:F2} ms");
            pacer.Next(now + sleep);
        }
    }

    [Fact]
    public void The_frame_length_runs_from_one_frame_start_to_the_next()
    {
        var pacer = new FramePacer(Period);
        long start = Stopwatch.Frequency * 1000;
        pacer.Next(start);
        Assert.Equal(0, pacer.LastFrameSeconds);
        pacer.Next(start + Ticks(20));
        Assert.Equal(0.020, pacer.LastFrameSeconds, 6);
    }

    private static long Ticks(double ms) => (long)Math.Round(ms * Stopwatch.Frequency / 1000);
}
