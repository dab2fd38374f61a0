/*
 * Checks that a world's state stays its own: between worlds run in parallel tasks, among threads
 * sharing one world, and from one world to the next. Tests open a HeadlessHost and then read state
 * through static front doors such as World.Current, Time and Screen, so the host must exist before
 * those are used. Disposing it ends that world's turn. The host's frame loop is checked through
 * IHost alone.
 */
namespace Whistlestop.Engine.Tests;

public class WorldTests
{
    private sealed class Kept : Component;

    [Fact]
    public async Task Worlds_stepped_side_by_side_each_keep_their_own_clock_log_screen_data_folder_and_kept_objects()
    {
        // Each world runs on its own task, as tests in parallel do; every front door must answer for its own world.
        static (long Frames, string Log, int Width, string Data, bool SeesKept) Run(int frames, int width)
        {
            using var host = new HeadlessHost(width: width, height: 100);
            var kept = new GameObject("Kept").AddComponent<Kept>();
            World.Current.SetUnique(kept);
            for (int i = 0; i < frames; i++)
            {
                host.Step();
                // Gives the other run a chance to interleave between frames, so a clock shared by
                // both would end on a wrong count.
                Thread.Yield();
            }
            Debug.Log($"frames {Time.FrameCount}");
            // Single throws when the log holds more than one entry, so a line leaking in from the
            // other world fails here too.
            return (Time.FrameCount, host.Log.Entries.Single().Text, Screen.Width, Application.PersistentDataPath, World.Current.Unique<Kept>() == kept);
        }

        var both = await Task.WhenAll(Task.Run(() => Run(40, 300)), Task.Run(() => Run(70, 500)));
        var (a, b) = (both[0], both[1]);

        Assert.Equal((40L, "frames 40", 300, true), (a.Frames, a.Log, a.Width, a.SeesKept));
        Assert.Equal((70L, "frames 70", 500, true), (b.Frames, b.Log, b.Width, b.SeesKept));
        Assert.NotEqual(a.Data, b.Data);
    }

    private sealed class Shared;

    [Fact]
    public void Threads_that_ask_for_the_worlds_own_object_at_once_all_get_the_same_one()
    {
        // The credential store's worker asks for the world's state while the main thread does.
        using var host = new HeadlessHost();
        // Taken once and captured, so the new threads need not look up World.Current themselves.
        var world = World.Current;
        for (int round = 0; round < 500; round++)
        {
            // Releases all four threads together, so their calls to Own race to be the first.
            using var start = new Barrier(4);
            var seen = new Shared[4];
            var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                seen[i] = world.Own<Shared>();
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
            Assert.Single(seen.Distinct());
            // Lets the next round race for a fresh object; otherwise only the first round would
            // test creation.
            world.ClearUnique(seen[0]);
        }
    }

    [Fact]
    public void A_new_world_starts_without_the_kept_objects_caches_and_volume_of_the_one_before()
    {
        Texture first;
        using (var host = new HeadlessHost())
        {
            World.Current.SetUnique(new GameObject("Kept").AddComponent<Kept>());
            first = Assets.Texture("app/icon.png");
            AudioListener.Volume = 0.2f;
            Time.TimeScale = 0.5f;
        }
        using (var host = new HeadlessHost())
        {
            Assert.Null(World.Current.Unique<Kept>());
            // Compares references: the same path must load a new object, not return one cached by
            // the disposed world.
            Assert.NotSame(first, Assets.Texture("app/icon.png"));
            Assert.Equal(1f, AudioListener.Volume);
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    [Fact]
    public void A_destroyed_kept_object_is_no_longer_handed_out()
    {
        using var host = new HeadlessHost();
        var kept = new GameObject("Kept").AddComponent<Kept>();
        World.Current.SetUnique(kept);
        kept.GameObject.Destroy();
        // The lookup is checked a frame after Destroy, so this says nothing about the same frame.
        host.Step();
        Assert.Null(World.Current.Unique<Kept>());
    }
}

public class HostTests
{
    [Fact]
    public void A_host_runs_frames_through_the_contract_until_it_is_asked_to_quit()
    {
        using IHost host = new HeadlessHost();
        var frames = new List<long>();
        host.Run(() =>
        {
            // Runs four times: counts 0, 1 and 2 are recorded, then the fourth call quits. That
            // frame is still counted, so the clock ends at 4.
            if (frames.Count == 3) host.Quit();
            else frames.Add(host.World.Clock.FrameCount);
        });
        Assert.Equal([0L, 1L, 2L], frames);
        Assert.Equal(4, host.World.Clock.FrameCount);
    }
}
