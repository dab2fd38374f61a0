/*
 * Tests the event channels through `TransitionEvent`, with `ProbeEvent` as a second channel to
 * compare against. Listeners are added per event type through static methods, but they live with a
 * host object in the scene, so a test sets up a `HeadlessHost` and the object that carries the
 * channel before it listens. One test leaves that object out on purpose. Events are invoked by
 * hand, except where a real fade sends them.
 */
using Brimvale;
using Whistlestop.Engine;
using static Whistlestop.Template.Tests.SceneParts;

namespace Whistlestop.Template.Tests;

public class EventChannelTests
{
    private const string NoTransition = "Transition object is not exist!";

    [Fact]
    public void Listeners_run_in_the_order_added_and_share_one_response()
    {
        using var host = HostWithTransitions();
        var seen = new List<(string Who, TransitionEvent.Response Response)>();
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, r => seen.Add(("first", r)));
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, r => seen.Add(("second", r)));

        // One object goes in and `Assert.Same` checks it at both listeners, so a change made by
        // the first would be visible to the second.
        var response = new TransitionEvent.Response();
        TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, response);

        Assert.Equal(["first", "second"], seen.Select(s => s.Who));
        Assert.All(seen, s => Assert.Same(response, s.Response));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_listeners_after_it_still_hear_the_event()
    {
        using var host = HostWithTransitions();
        var seen = new List<string>();
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, _ => seen.Add("first"));
        // The fault sits in the middle, so the test shows that the listeners on both sides of it
        // run.
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, _ => throw new InvalidOperationException("listener fault"));
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, _ => seen.Add("third"));

        // The sender must not see the fault: it ends as a log error carrying the channel, the
        // event type and the exception's message.
        var emitted = Record.Exception(() => TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_OUT_COMPLETE, new()));

        Assert.Null(emitted);
        Assert.Equal(["first", "third"], seen);
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("TransitionEvent", error.Text, StringComparison.Ordinal);
        Assert.Contains("FADE_OUT_COMPLETE", error.Text, StringComparison.Ordinal);
        Assert.Contains("listener fault", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_kind_without_listeners_reaches_nobody_and_logs_nothing()
    {
        using var host = HostWithTransitions();
        int calls = 0;
        // Removal has to be given a delegate equal to the one added. Two conversions of this
        // function are equal; two separately written lambdas would not be.
        void Listener(TransitionEvent.Response r) => calls++;

        TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new());
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, Listener);
        TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new());
        TransitionEvent.RemoveEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, Listener);
        // A second removal finds nothing and must pass silently. Of the three invocations only the
        // one between add and remove is heard, which gives 1.
        TransitionEvent.RemoveEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, Listener);
        TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new());

        Assert.Equal(1, calls);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Listeners_of_other_kinds_and_other_channels_are_never_called()
    {
        using var host = HostWithTransitions();
        // The probe channel needs a host object of its own; without it, calls to that channel log
        // a warning.
        new GameObject("Probe host").AddComponent<ProbeHost>();
        var seen = new List<string>();
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => seen.Add("in"));
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, _ => seen.Add("out"));
        // PING has the same number as FADE_IN_COMPLETE; the channels must still keep apart.
        ProbeEvent.AddEventListener(ProbeEvent.Type.PING, _ => seen.Add("ping"));

        TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_OUT_COMPLETE, new());
        ProbeEvent.InvokeEvent(ProbeEvent.Type.PING, new());

        Assert.Equal(["out", "ping"], seen);
    }

    [Fact]
    public void Without_a_host_every_call_logs_again_and_listeners_are_dropped()
    {
        using var host = new HeadlessHost();
        host.Scene("Empty", () => { });
        SceneManager.LoadScene(0);
        host.Step();
        int calls = 0;

        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => calls++);
        TransitionEvent.RemoveEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => calls++);
        TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new());
        ProbeEvent.InvokeEvent(ProbeEvent.Type.PING, new());

        // One error each for add, remove and invoke. The probe channel reports at warning level
        // with its own text, so it does not add to the 3.
        Assert.Equal(3, Errors(host, NoTransition));
        Assert.True(host.Log.Contains(LogLevel.Warning, "Probe host is missing!"));

        // The host appearing later brings a fresh channel; the dropped listener is not in it.
        AddTransition();
        TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new());
        Assert.Equal(0, calls);
        // Still 3: with a host present, the last call logged nothing.
        Assert.Equal(3, Errors(host, NoTransition));
    }

    [Fact]
    public void Listeners_are_lost_with_the_scene_of_their_host()
    {
        using var host = HostWithTransitions(scenes: 2);
        var seen = new List<string>();
        // This listener hangs on the first scene's `Transition`. The next scene brings its own
        // with an empty channel, so "old scene" must not turn up.
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => seen.Add("old scene"));

        SceneManager.LoadScene(1);
        host.Step();
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => seen.Add("new scene"));
        Component.FindObjectOfType<Transition>()!.Fade(Transition.Type.FADE_IN, false);
        // The fade has to run to its end before it sends FADE_IN_COMPLETE, and a simulated second
        // covers it.
        host.StepSeconds(1f);

        Assert.Equal(["new scene"], seen);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void A_channel_of_an_earlier_world_is_not_reused()
    {
        var seen = new List<string>();
        // Disposing the first host ends its world while the listener is still registered. The
        // channel is reached through static methods, so a listener kept from one host to the next
        // would show up in `seen`.
        using (HostWithTransitions())
            TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => seen.Add("earlier world"));

        using var host = HostWithTransitions();
        TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new());

        Assert.Empty(seen);
        Assert.Empty(host.Log.Entries);
    }
}
