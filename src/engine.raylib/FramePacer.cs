using System.Runtime.InteropServices;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Holds the loop to the display's rate by sleeping. raylib's own frame cap ends each wait spinning on the clock
/// (about 0.7 ms of a core a frame at 60 Hz), and waits even where vsync already held the swap to the display.
/// Here a swap that vsync held leaves nothing to wait for; one that returned early (a display that does not pace,
/// such as a virtual X server) is followed by a sleep until the frame's due time, on a schedule that does not drift
/// with the sleep's own lateness and starts over after a frame that ran long.
/// </summary>
internal sealed partial class FramePacer(double seconds)
{
    /// <summary>Shorter waits than this are not slept: a sleep's lateness would cost more than it saves.</summary>
    private static readonly long Least = Stopwatch.Frequency / 2000;

    private readonly long period = Math.Max(1, (long)(seconds * Stopwatch.Frequency));
    private long due;
    private long last;

    /// <summary>The length of the frame that just ended, from the end of the one before, in seconds (0 for the first).</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>After the swap: sleeps until the frame is due, if it is not yet, and starts the next frame's clock.</summary>
    public void Wait()
    {
        long sleep = SleepBefore(Stopwatch.GetTimestamp());
        if (sleep > 0) Sleep(sleep);
        Next(Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// How long to sleep (ticks) after a swap at <paramref name="now"/>: up to the frame's due time, nothing when that
    /// is near or past. The first frame has nothing before it to keep a rate with: its picture is on the screen at
    /// the swap, and the next one is begun at once.
    /// </summary>
    internal long SleepBefore(long now) => due != 0 && due - now > Least ? due - now : 0;

    /// <summary>The next frame begins at <paramref name="now"/>, after the sleep: its due time and the last frame's length.</summary>
    internal void Next(long now)
    {
        // A frame that ran past its due time by more than a period starts the schedule again, with no catching up.
        due = due == 0 || now - due > period ? now + period : due + period;
        LastFrameSeconds = last == 0 ? 0 : (double)(now - last) / Stopwatch.Frequency;
        last = now;
    }

    private static void Sleep(long ticks)
    {
        long nanoseconds = ticks * 1_000_000_000 / Stopwatch.Frequency;
        if (OperatingSystem.IsWindows())
        {
            // Whole milliseconds, rounded down: the window library asks for a 1 ms timer there.
            Thread.Sleep((int)(nanoseconds / 1_000_000));
            return;
        }
        var request = new TimeSpec { Seconds = (nint)(nanoseconds / 1_000_000_000), Nanoseconds = (nint)(nanoseconds % 1_000_000_000) };
        _ = NanoSleep(in request, IntPtr.Zero);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    // An interrupted sleep (a signal) returns early: the frame is then short once, which does no harm.
    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec request, IntPtr remaining);
}
