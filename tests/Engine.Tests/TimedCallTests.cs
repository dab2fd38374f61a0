/*
 * Checks when delayed calls made with Invoke run, in what order, and how they are cancelled. The
 * constructor loads a scene with two probes and steps once, so every test starts at frame count 1.
 * Tests schedule calls, step the host and compare the calls list, where Record notes name and
 * frame. A delay of Frames(n) is n and a half frames, so the call runs on step n + 1, in frame n +
 * 2.
 */
namespace Whistlestop.Engine.Tests;

public class TimedCallTests : IDisposable
{
    private const float Frame = HeadlessHost.FrameSeconds;
    private readonly HeadlessHost host = new();
    private readonly List<string> calls = new();
    private Probe owner = null!, other = null!;

    public TimedCallTests()
    {
        host.Scene("Only", () =>
        {
            owner = Probe.On("Owner");
            other = Probe.On("Other");
        });
        SceneManager.LoadScene(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>Half a frame past a whole number of frames, so rounding of the clock cannot move the call.</summary>
    private static float Frames(int n) => (n + 0.5f) * Frame;

    /// <summary>
    /// The frame count is read when the call runs, not when it is scheduled.
    /// </summary>
    private Action Record(string name) => () => calls.Add($"{name}@{Time.FrameCount}");

    private void Schedule(Probe on, string name, int frames) => on.Invoke(name, Record(name), Frames(frames));

    [Fact]
    public void Calls_run_in_the_frame_they_fall_due_in_due_order_and_ties_in_the_order_scheduled()
    {
        Schedule(owner, "late", 5);
        Schedule(other, "tieA", 2);
        Schedule(owner, "early", 1);
        Schedule(owner, "tieB", 2);

        host.Step(7);

        // The late call is 5.5 frames away and first falls due on the sixth step: 1 + 6 = 7. tieA
        // precedes tieB because it was scheduled first, though on another object.
        Assert.Equal(["early@3", "tieA@4", "tieB@4", "late@7"], calls);
        Assert.False(owner.IsInvoking("late"));
    }

    [Fact]
    public void A_call_can_be_cancelled_by_name_or_all_at_once_without_touching_other_objects()
    {
        Schedule(owner, "a", 3);
        Schedule(owner, "a", 4);
        Schedule(owner, "b", 3);
        Schedule(other, "a", 3);

        owner.CancelInvoke("a");
        Assert.False(owner.IsInvoking("a"));
        Assert.True(owner.IsInvoking("b"));
        Assert.True(other.IsInvoking("a"));
        host.Step(10);
        Assert.Equal(["b@5", "a@5"], calls);

        calls.Clear();
        Schedule(owner, "a", 1);
        Schedule(owner, "b", 2);
        owner.CancelInvoke();
        host.Step(10);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_call_by_method_is_named_after_the_method()
    {
        owner.Invoke(Named, Frames(1));

        Assert.True(owner.IsInvoking(nameof(Named)));
        owner.CancelInvoke(nameof(Named));
        host.Step(5);
        Assert.Empty(calls);
    }

    private void Named() => calls.Add("Named");

    [Fact]
    public void Calls_are_dropped_with_their_object_even_when_it_is_destroyed_in_the_frame_they_fall_due()
    {
        Schedule(owner, "sameFrame", 0);
        Schedule(owner, "later", 20);
        Schedule(other, "survivor", 0);
        // Both zero-frame calls fall due in frame 2, yet sameFrame must not run: this update
        // destroys its owner before the calls of that frame are made.
        other.OnUpdate = _ =>
        {
            if (!owner.GameObject.IsDestroyed) owner.GameObject.Destroy();
        };

        host.Step(30);

        Assert.Equal(["survivor@2"], calls);
    }

    /// <summary>
    /// At half speed 10.25 scaled frames take 20.5 real ones, so the call runs on step 21, in frame
    /// 22. At double speed 5.125 round up to 6 steps, frame 7.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, 12)]
    [InlineData(0.5f, 10, 22)]
    [InlineData(2f, 10, 7)]
    public void Calls_wait_on_scaled_time(float timeScale, int frames, int dueFrame)
    {
        Time.TimeScale = timeScale;
        // A quarter frame past: half a frame at half speed would be a whole scaled frame, right on a boundary.
        owner.Invoke("call", Record("call"), (frames + 0.25f) * Frame);

        host.Step(30);

        Assert.Equal([$"call@{dueFrame}"], calls);
    }

    [Fact]
    public void Nothing_falls_due_while_time_stands_still()
    {
        Schedule(owner, "call", 1);
        Time.TimeScale = 0f;
        host.Step(20);
        Assert.Empty(calls);

        Time.TimeScale = 1f;
        host.Step(3);
        Assert.Single(calls);
    }

    [Fact]
    public void A_call_that_schedules_itself_without_delay_runs_once_per_frame()
    {
        int runs = 0;
        void Again()
        {
            // The limit only keeps a broken loop from hanging the test.
            if (++runs < 100) owner.Invoke("again", Again, 0f);
        }
        // A zero delay set inside a running call waits for the next frame, so three steps give
        // three runs.
        owner.Invoke("again", Again, 0f);

        host.Step(3);

        Assert.Equal(3, runs);
    }

    [Fact]
    public void After_ten_hours_of_frames_a_tenth_of_a_second_is_still_six_frames()
    {
        // That is 2,160,000 frames. A float near 36,000 moves in steps of about 0.004 seconds, a
        // quarter of a frame, so a clock summed in that precision could miss the sixth frame.
        host.Step(10 * 60 * 60 * 60);
        Assert.InRange(Time.Now, 35_999.9, 36_000.1);
        long start = Time.FrameCount;
        owner.Invoke("tenth", () => calls.Add($"after {Time.FrameCount - start}"), 0.1f);

        host.Step(10);

        Assert.Equal(["after 6"], calls);
    }
}
