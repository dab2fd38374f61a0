namespace Whistlestop.Engine.Tests;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly List<string> trace = new();
    private bool stepping;

    public RoutineTests()
    {
        host.Scene("Only", () => { });
        SceneManager.LoadScene(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>Where and when a continuation ran: on the loop's thread, inside a frame, and which frame.</summary>
    private void Mark(string what) =>
        trace.Add($"{what} main={Environment.CurrentManagedThreadId == mainThread} inStep={stepping} frame={Time.FrameCount}");

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            stepping = true;
            host.Step();
            stepping = false;
        }
    }

    private void StartInFrame(Func<Task> routine) => Probe.On("Runner").OnStart = p => _ = routine();

    [Fact]
    public void A_routine_awaiting_a_delay_resumes_on_the_main_loop_during_a_frame()
    {
        StartInFrame(async () =>
        {
            Mark("before");
            // Long beside a frame, so that on a busy machine the timer still fires after the frame that set it.
            await Task.Delay(250);
            Mark("after");
            await Task.Yield();
            Mark("yielded");
        });
        Step();
        // The delay's timer fires on a pool thread, which only hands the continuation to the loop.
        Assert.True(SpinWait.SpinUntil(() => World.Current.Context.PendingCount > 0, 5000));
        Assert.Single(trace);

        Step(2);

        Assert.Equal(["before main=True inStep=True frame=2", "after main=True inStep=True frame=3", "yielded main=True inStep=True frame=4"], trace);
    }

    [Fact]
    public void A_result_completed_on_another_thread_is_picked_up_by_the_next_frame_not_by_that_thread()
    {
        var pending = new TaskCompletionSource<int>();
        StartInFrame(async () =>
        {
            int value = await pending.Task;
            Mark($"got {value}");
        });
        Step();

        var other = new Thread(() => pending.SetResult(7));
        other.Start();
        other.Join();
        Assert.Empty(trace);
        Assert.Equal(1, World.Current.Context.PendingCount);

        Step();
        Assert.Equal(["got 7 main=True inStep=True frame=3"], trace);
    }

    [Fact]
    public void A_routine_that_fails_after_resuming_logs_one_error_and_the_loop_goes_on()
    {
        var pending = new TaskCompletionSource();
        Probe.On("Runner").OnStart = _ => Fail(pending.Task);
        Step();
        pending.SetResult();
        Step(2);

        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("routine broke", error.Text);
        Assert.Equal(4, Time.FrameCount);
    }

    // async void on purpose: its fault can only surface through the loop's context.
    private static async void Fail(Task wait)
    {
        await wait;
        throw new InvalidOperationException("routine broke");
    }

    [Theory]
    [InlineData(false, new[] { "resumed", "resumed again" })]
    [InlineData(true, new string[0])]
    public void A_routine_is_abandoned_when_the_object_that_started_it_is_destroyed(bool destroy, string[] expected)
    {
        var gate = new TaskCompletionSource();
        var seen = new List<string>();
        var runner = Probe.On("Runner");
        runner.OnStart = p => _ = Wait();
        async Task Wait()
        {
            await gate.Task;
            seen.Add("resumed");
            await Task.Yield();
            seen.Add("resumed again");
        }
        Step();

        // The routine may go on from the next routine pass; in that frame, before it, its object is destroyed.
        Probe.On("Closer").OnUpdate = _ =>
        {
            if (destroy && !runner.GameObject.IsDestroyed) runner.GameObject.Destroy();
        };
        gate.SetResult();
        Step(3);

        Assert.Equal(expected, seen);
    }
}
