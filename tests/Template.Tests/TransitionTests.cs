/*
 * Drives Transition fades step by step on a headless host and checks the overlay's opacity, the
 * completion event and the game time between them. Each test starts its own host, finds the
 * Transition, calls Fade and then steps the host to let the fade run. Where events matter, Record
 * subscribes before Fade is called, and its list fills while the host steps.
 */
using Brimvale;
using Whistlestop.Engine;
using static Whistlestop.Template.Tests.SceneParts;

namespace Whistlestop.Template.Tests;

public class TransitionTests
{
    /// <summary>
    /// The slack in the upper time limits, since game time moves on a whole frame per step.
    /// </summary>
    private const float Frame = HeadlessHost.FrameSeconds;

    /// <summary>Completion events with the game time at which each arrived.</summary>
    private static List<(TransitionEvent.Type Type, double At)> Record()
    {
        // Callers get the same list the listeners append to, so it keeps growing after the return
        // and can be cleared between fades.
        var events = new List<(TransitionEvent.Type, double)>();
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => events.Add((TransitionEvent.Type.FADE_IN_COMPLETE, Time.Now)));
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, _ => events.Add((TransitionEvent.Type.FADE_OUT_COMPLETE, Time.Now)));
        return events;
    }

    /// <summary>
    /// FADE_IN takes the overlay from clear to opaque in 19 steps, FADE_OUT from opaque to clear in
    /// 33. The loop checks the 18 or 32 steps before the last, which must land exactly on the
    /// target.
    /// </summary>
    [Theory]
    [InlineData(Transition.Type.FADE_IN, 0f, 1f, 19, TransitionEvent.Type.FADE_IN_COMPLETE)]
    [InlineData(Transition.Type.FADE_OUT, 1f, 0f, 33, TransitionEvent.Type.FADE_OUT_COMPLETE)]
    public void A_fade_reaches_its_target_in_whole_steps_and_announces_it_a_tenth_later(
        Transition.Type type, float from, float to, int frames, TransitionEvent.Type expected)
    {
        using var host = HostWithTransitions();
        var transition = Component.FindObjectOfType<Transition>()!;
        var overlay = Overlay(transition);
        var events = Record();

        transition.Fade(type, false);
        // Fade sets the starting colour itself, before any step has run.
        Assert.Equal(Color.Black.WithAlpha(from), overlay.Color);

        float previous = from;
        for (int i = 1; i < frames; i++)
        {
            host.Step();
            float alpha = overlay.Color.A;
            // Distance from the start serves both directions: a fade-out going from 1 to 0.9 gives
            // 0.1 > 0.
            Assert.True(MathF.Abs(alpha - from) > MathF.Abs(previous - from), $"step {i} did not move the overlay");
            Assert.NotEqual(to, alpha);
            previous = alpha;
        }
        host.Step();
        Assert.Equal(Color.Black.WithAlpha(to), overlay.Color);
        double reached = Time.Now;

        // A timeout needs no check here, because Assert.Single fails on an empty list.
        host.StepUntil(() => events.Count > 0, 60);
        var (kind, at) = Assert.Single(events);
        Assert.Equal(expected, kind);
        Assert.InRange(at - reached, 0.1f - 1e-4f, 0.1f + Frame);

        // Another second would expose a repeated event or an overlay that leaves its target.
        host.StepSeconds(1f);
        Assert.Single(events);
        Assert.Equal(to, overlay.Color.A);
    }

    [Theory]
    [InlineData(Transition.Type.FADE_IN, 0f)]
    [InlineData(Transition.Type.FADE_OUT, 1f)]
    public void A_pre_delay_holds_the_starting_opacity_for_half_a_second(Transition.Type type, float from)
    {
        using var host = HostWithTransitions();
        var transition = Component.FindObjectOfType<Transition>()!;
        var overlay = Overlay(transition);

        double called = Time.Now;
        transition.Fade(type, true);
        Assert.Equal(from, overlay.Color.A);
        Assert.True(host.StepUntil(() => overlay.Color.A != from, 120));

        // The change shows in the first frame after the delayed call has run.
        Assert.InRange(Time.Now - called, 0.5f - 1e-4f, 0.5f + 2 * Frame);
    }

    [Fact]
    public void A_completion_still_pending_announces_the_fade_started_since()
    {
        using var host = HostWithTransitions();
        var transition = Component.FindObjectOfType<Transition>()!;
        var events = Record();

        transition.Fade(Transition.Type.FADE_IN, false);
        // Nineteen steps complete the fade-in but not the tenth of a second before its event, so
        // the next fade starts in that gap.
        host.Step(19);
        double reached = Time.Now;
        transition.Fade(Transition.Type.FADE_OUT, false);
        host.StepSeconds(1f);

        Assert.Equal(2, events.Count);
        // Both events carry the later fade's kind, so the kind is read when the event is sent, not
        // when it is scheduled.
        Assert.All(events, e => Assert.Equal(TransitionEvent.Type.FADE_OUT_COMPLETE, e.Type));
        Assert.InRange(events[0].At - reached, 0.1f - 1e-4f, 0.1f + Frame);
    }

    [Fact]
    public void A_fade_of_an_unknown_kind_changes_nothing_and_announces_nothing()
    {
        using var host = HostWithTransitions();
        var transition = Component.FindObjectOfType<Transition>()!;
        var overlay = Overlay(transition);
        var events = Record();
        // A finished fade-in leaves the overlay opaque, and clearing its event means that anything
        // recorded later comes from the unknown kind.
        transition.Fade(Transition.Type.FADE_IN, false);
        host.StepSeconds(1f);
        events.Clear();

        transition.Fade((Transition.Type)7, false);
        host.StepSeconds(1f);

        Assert.Empty(events);
        Assert.Equal(Color.Black, overlay.Color);
    }
}
