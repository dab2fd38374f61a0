/*
 * Checks when components get their set-up, first-frame, per-frame and destruction steps, and in
 * what order. Probe components add entries such as A.Awake@1, made of object name, step and frame
 * number, to the static Probe.Journal. LoadOnly builds a scene and runs its first frame; a test
 * then changes something, steps the host again and compares the journal with the expected entries.
 * As the journal is shared, the constructor clears it before each test, and some tests clear it
 * again to leave out earlier steps.
 */
namespace Whistlestop.Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => host.Dispose();

    private void LoadOnly(Action build)
    {
        host.Scene("Only", build);
        SceneManager.LoadScene(0);
        host.Step();
    }

    [Theory]
    // The order in which the scene's code adds the components must not matter: placement decides.
    [InlineData("A,A1,A1a,A2,B")]
    [InlineData("B,A2,A1a,A1,A")]
    [InlineData("A1a,B,A,A2,A1")]
    public void Set_ups_first_frame_and_per_frame_steps_run_in_hierarchy_order_depth_first(string addOrder)
    {
        LoadOnly(() =>
        {
            var a = new GameObject("A");
            var a1 = new GameObject("A1", a.Transform);
            var objects = new Dictionary<string, GameObject>
            {
                ["A"] = a,
                ["A1"] = a1,
                ["A1a"] = new GameObject("A1a", a1.Transform),
                ["A2"] = new GameObject("A2", a.Transform),
                ["B"] = new GameObject("B"),
            };
            // The objects all exist before the first component is added, so addOrder changes only
            // the order of adding and not the hierarchy.
            foreach (var name in addOrder.Split(',')) objects[name].AddComponent<Probe>();
        });
        host.Step();

        string[] order = ["A", "A1", "A1a", "A2", "B"];
        // The phases do not interleave: each runs through the whole hierarchy before the next
        // begins. In frame 2 only Update is left.
        var expected = order.Select(n => n + ".Awake@1")
            .Concat(order.Select(n => n + ".Start@1"))
            .Concat(order.Select(n => n + ".Update@1"))
            .Concat(order.Select(n => n + ".Update@2"));
        Assert.Equal(expected, Probe.Journal);
    }

    [Fact]
    public void A_component_added_by_a_set_up_to_an_object_still_waiting_in_the_batch_does_not_wake_it_early()
    {
        // A listener's set-up attaches a component to an object placed after it, as an event channel does to its host.
        LoadOnly(() =>
        {
            // The scene is fully built when the first set-up runs, so Host is found although it is
            // created later.
            Probe.On("Listener").OnAwake = _ => SceneManager.ActiveScene.Roots.Single(r => r.Name == "Host").AddComponent<Probe>();
            Probe.On("Between");
            Probe.On("Host");
        });

        // Host appears twice because it carries two probes, its own and the one Listener added.
        // Both wait until Between has had its turn.
        Assert.Equal(["Listener.Awake@1", "Between.Awake@1", "Host.Awake@1", "Host.Awake@1"], Probe.Journal.Where(j => j.Contains(".Awake", StringComparison.Ordinal)));
    }

    [Fact]
    public void Objects_built_in_a_batch_have_their_fields_set_and_their_siblings_in_place_before_any_set_up()
    {
        LoadOnly(() => { });
        Probe? firstSawSecond = null;
        Probe first, second;
        // Set-up is held back until the batch is disposed at the end of this block. That leaves
        // time to assign fields after adding a component, and to create the siblings a set-up
        // looks for.
        using (World.Current.Batch())
        {
            first = Probe.On("First");
            first.OnAwake = p => firstSawSecond = SceneManager.ActiveScene.Roots.Single(r => r.Name == "Second").GetComponent<Probe>();
            first.Value = 7;
            second = Probe.On("Second");
            second.Value = 8;
            Assert.Empty(Probe.Journal);
        }

        Assert.Equal(["First.Awake@1", "Second.Awake@1"], Probe.Journal);
        Assert.Equal((7, 8), (first.ValueAtAwake, second.ValueAtAwake));
        Assert.Same(second, firstSawSecond);
    }

    [Fact]
    public void An_object_created_during_a_frame_is_set_up_at_once_and_gets_its_first_frame_step_in_the_next_frame()
    {
        LoadOnly(() => Probe.On("Spawner").OnUpdate = p =>
        {
            // The update runs in each frame, so without this test frame 3 would create a second
            // Late.
            if (Time.FrameCount == 2) Probe.On("Late");
        });
        host.Step(2);

        // Late wakes within frame 2, in the middle of Spawner's Update. Its Start comes in frame
        // 3, ahead of that frame's updates, and its first Update follows Spawner's.
        Assert.Equal(
            ["Spawner.Awake@1", "Spawner.Start@1", "Spawner.Update@1", "Spawner.Update@2", "Late.Awake@2",
             "Late.Start@3", "Spawner.Update@3", "Late.Update@3"],
            Probe.Journal);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_takes_the_children_and_their_timed_calls_with_it()
    {
        Probe victim = null!;
        bool timedCallRan = false;
        LoadOnly(() =>
        {
            Probe.On("Killer").OnUpdate = p =>
            {
                if (Time.FrameCount != 2) return;
                victim.GameObject.Destroy();
                // Still in place until the frame ends.
                Assert.True(victim.GameObject.IsDestroyed);
                Assert.Equal(1, victim.Transform.ChildCount);
            };
            victim = Probe.On("Victim");
            Probe.On("Child", victim.GameObject);
            // The call is due after five seconds and still pending when the victim is destroyed.
            // The six seconds stepped below would run it if it had survived.
            victim.OnStart = p => p.Invoke("Later", () => timedCallRan = true, 5f);
        });
        Probe.Journal.Clear();
        host.Step();

        // Neither Victim nor Child has an Update@2, although both come after Killer: Destroy ends
        // their steps at once, and only the removal waits. The child's OnDestroy runs before its
        // parent's.
        Assert.Equal(["Killer.Update@2", "Child.OnDestroy@2", "Victim.OnDestroy@2"], Probe.Journal);
        Assert.DoesNotContain(victim.GameObject, SceneManager.ActiveScene.Roots);
        Assert.Null(Component.FindObjectOfType<Marker>());
        host.StepSeconds(6f);
        Assert.False(timedCallRan);
        Assert.Equal(0, World.Current.Timers.PendingCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_moved_from_an_inactive_parent_to_an_active_one_gets_its_set_up(bool worldPositionStays)
    {
        GameObject hidden = null!, shown = null!;
        LoadOnly(() =>
        {
            hidden = new GameObject("Hidden");
            hidden.SetActive(false);
            shown = new GameObject("Shown");
        });
        // The scene is already running, so on an active object this probe would wake at once. The
        // inactive parent holds it back.
        var probe = Probe.On("Mover", hidden);
        Assert.Empty(Probe.Journal);

        probe.Transform.SetParent(shown.Transform, worldPositionStays);
        host.Step();

        // The move itself wakes the probe, still in frame 1. Start and Update follow in the next
        // frame.
        Assert.Equal(["Mover.Awake@1", "Mover.Start@2", "Mover.Update@2"], Probe.Journal);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_steps_until_they_are_switched_on()
    {
        Probe inactive = null!, disabled = null!;
        LoadOnly(() =>
        {
            var parent = new GameObject("Parent");
            parent.SetActive(false);
            inactive = Probe.On("Inactive", parent);
            disabled = Probe.On("Disabled");
            disabled.Enabled = false;
        });
        host.Step();
        // A disabled component is still set up; it only misses its frame steps.
        Assert.Equal(["Disabled.Awake@1"], Probe.Journal);

        // Activating the parent wakes the child immediately, in frame 2, but its Start waits for
        // the next step.
        inactive.Transform.Parent!.GameObject.SetActive(true);
        disabled.Enabled = true;
        host.Step();

        // Start and Update follow the hierarchy and not the order of waking: Parent was created
        // before Disabled, so its child goes first.
        Assert.Equal(["Disabled.Awake@1", "Inactive.Awake@2", "Inactive.Start@3", "Disabled.Start@3", "Inactive.Update@3", "Disabled.Update@3"], Probe.Journal);
    }

    [Theory]
    [InlineData("enable", true)]
    [InlineData("activate", true)]
    [InlineData("disable", false)]
    [InlineData("destroy", false)]
    public void What_a_first_frame_step_switches_on_or_off_steps_or_not_in_that_same_frame(string change, bool steps)
    {
        GameObject room = null!;
        Probe sleeper = null!;
        LoadOnly(() =>
        {
            room = new GameObject("Room");
            sleeper = Probe.On("Sleeper", room);
        });
        // Started already; off before the switch for the two cases that turn it on.
        if (change == "enable") sleeper.Enabled = false;
        if (change == "activate") room.SetActive(false);
        host.Step();
        Probe.Journal.Clear();

        // Switch is created between frames, so its Start runs in the next step, before that
        // frame's updates. Sleeper stands ahead of it in the hierarchy, so whether Sleeper updates
        // must be decided after the Start steps have run.
        Probe.On("Switch").OnStart = _ =>
        {
            if (change == "enable") sleeper.Enabled = true;
            if (change == "activate") room.SetActive(true);
            if (change == "disable") sleeper.Enabled = false;
            if (change == "destroy") sleeper.GameObject.Destroy();
        };
        host.Step();

        long frame = Time.FrameCount;
        Assert.Equal(steps, Probe.Journal.Contains($"Sleeper.Update@{frame}"));
        // Switch itself goes on to its Update in all four cases.
        Assert.Contains($"Switch.Update@{frame}", Probe.Journal);
    }

    [Fact]
    public void A_fault_in_a_step_is_logged_once_and_the_frame_goes_on()
    {
        LoadOnly(() =>
        {
            Probe.On("Faulty").OnStart = p => throw new InvalidOperationException("boom");
            Probe.On("Next");
        });

        // An exception in Start skips neither the steps of later objects nor the Update of the
        // component that threw.
        Assert.Contains("Next.Start@1", Probe.Journal);
        Assert.Contains("Next.Update@1", Probe.Journal);
        Assert.Contains("Faulty.Update@1", Probe.Journal);
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("boom", error.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_moved_out_of_a_destroyed_parent_is_destroyed_with_it_where_it_now_is(bool toRoot)
    {
        GameObject parent = null!, child = null!, elsewhere = null!;
        LoadOnly(() =>
        {
            parent = Probe.On("Parent").GameObject;
            child = Probe.On("Child", parent).GameObject;
            Probe.On("Grandchild", child);
            elsewhere = Probe.On("Elsewhere").GameObject;
        });
        Probe.Journal.Clear();

        parent.Destroy();
        // Destroy has already claimed the children, so moving the child away afterwards does not
        // save it.
        child.Transform.SetParent(toRoot ? null : elsewhere.Transform);
        host.Step();

        // Parent comes first because the child is no longer under it. The moved child follows with
        // its own subtree, deepest object first.
        Assert.Equal(["Parent.OnDestroy", "Grandchild.OnDestroy", "Child.OnDestroy"],
            Probe.Journal.Where(j => j.Contains("OnDestroy", StringComparison.Ordinal)).Select(j => j.Split('@')[0]));
        // The child would be left as a root in one case and under Elsewhere in the other, so both
        // places are checked.
        Assert.Equal(["Elsewhere"], SceneManager.ActiveScene.Roots.Select(r => r.Name));
        Assert.Equal(0, elsewhere.Transform.ChildCount);
    }
}
