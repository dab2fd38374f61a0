/*
 * Drives a ParentalGate through simulated mouse and touch input, and counts how often it lets the
 * user pass. The constructor builds a one-scene world with a button face, a ring as its child and
 * the gate on the face; the tests then move time forward and read the pass count, the ring's fill
 * or the gate's progress. The host, the counter and the scene belong to one test instance, so no
 * hold carries over to another test.
 */
using System.Numerics;
using Brimvale.Settings;
using Whistlestop.Engine;

namespace Whistlestop.Template.Tests;

public class ParentalGateTests : IDisposable
{
    // On a 1280 × 720 window the 300 × 150 face in the middle spans x 540..740 and y 310..410.
    private static readonly Vector2 Inside = new(640, 360);
    private static readonly Vector2 Outside = new(200, 100);

    private readonly HeadlessHost host = new();
    /// <summary>
    /// Assigned by the scene's builder and not here, so it can be used only after the constructor
    /// has loaded the scene.
    /// </summary>
    private ParentalGate gate = null!;
    private UIRing ring = null!;
    private int passes;

    public ParentalGateTests()
    {
        host.Scene("Only", () =>
        {
            var face = new GameObject("Register").AddComponent<UIImage>();
            face.Size = new Vector2(300, 150);
            ring = new GameObject("Ring", face.Transform).AddComponent<UIRing>();
            gate = face.GameObject.AddComponent<ParentalGate>();
            gate.ring = ring;
            // Counts instead of setting a flag, so that a gate passing repeatedly during one long
            // hold would show.
            gate.onPassed = () => passes++;
        });
        SceneManager.LoadScene(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>Each step: seconds spent with the mouse inside or outside the button, held or not.</summary>
    public static TheoryData<string, (float Seconds, bool In, bool Held)[], int> Holds => new()
    {
        { "held two seconds on it", [(0.1f, true, false), (2.05f, true, true), (0.1f, true, false)], 1 },
        { "let go just before two seconds", [(0.1f, true, false), (1.9f, true, true), (0.1f, true, false)], 0 },
        { "held on far longer: passes once", [(0.1f, true, false), (6f, true, true), (0.1f, true, false)], 1 },
        { "two whole holds", [(0.1f, true, false), (2.05f, true, true), (0.1f, true, false), (2.05f, true, true)], 2 },
        { "two short holds do not add up", [(0.1f, true, false), (1.5f, true, true), (0.05f, true, false), (1.5f, true, true)], 0 },
        { "pressed beside it, then slid on", [(0.1f, false, false), (0.1f, false, true), (3f, true, true)], 0 },
        { "slid off half way and back", [(0.1f, true, false), (1f, true, true), (0.1f, false, true), (2f, true, true)], 0 },
    };

    /// <summary>
    /// A hold has to start on the button and stay there. Two holds of 1.5 seconds make 3 in total
    /// but pass nothing, and sliding off after 1 second loses the press: the 2 seconds after coming
    /// back do not count, because the mouse was never released. After a release, a second full hold
    /// passes again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holds))]
    public void Only_a_press_held_on_the_button_for_two_seconds_passes_the_gate(string why, (float Seconds, bool In, bool Held)[] steps, int expected)
    {
        foreach (var (seconds, inside, held) in steps)
        {
            host.MoveMouse(inside ? Inside : Outside);
            host.HoldMouse(held);
            host.StepSeconds(seconds);
        }

        Assert.True(expected == passes, why);
    }

    [Fact]
    public void The_ring_fills_with_the_hold_stays_full_once_passed_and_empties_after_letting_go()
    {
        host.MoveMouse(Inside);
        host.HoldMouse(true);
        host.StepSeconds(1f);
        // One second of the two needed is half the ring; the margin allows for time moving in
        // whole frames.
        Assert.InRange(ring.Fill, 0.45f, 0.55f);

        host.StepSeconds(1.5f);
        // By now the hold has lasted 2.5 seconds, yet the fill stops at 1 and the gate has passed
        // once.
        Assert.Equal((1, 1f), (passes, ring.Fill));

        host.HoldMouse(false);
        host.StepSeconds(1f);
        Assert.Equal(0f, ring.Fill);
    }

    [Fact]
    public void A_finger_held_on_the_button_passes_it_too()
    {
        // One touch report is enough for the whole hold: the finger counts as down until another
        // phase is set.
        host.SetTouches(new Touch(0, Inside, TouchPhase.Began));
        host.StepSeconds(2.1f);
        Assert.Equal(1, passes);

        host.SetTouches(new Touch(0, Inside, TouchPhase.Ended));
        host.Step();
        // One step after the finger lifts the progress is already back to 0, so the next touch
        // starts from nothing.
        Assert.Equal(0f, gate.Progress);
    }
}
