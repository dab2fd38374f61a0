/*
 * Drives a headless host through pad, mouse, key and touch input and checks what a script in a
 * running scene reads on each frame. The constructor loads a scene whose probe turns every update
 * into one string in a shared list. A test queues input on the host, steps it, and compares the
 * list with the expected frames in order. xUnit builds a new instance per test, so neither the
 * host nor the list carries over.
 */
using System.Numerics;

namespace Whistlestop.Engine.Tests;

/// <summary>The gamepad, made taps and one-switch play as the game reads them through the input layer, frame by frame.</summary>
public class PadAndSwitchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// One entry per frame, oldest first; a frame in which nothing was read still adds an empty
    /// string, so positions in the list count frames.
    /// </summary>
    private readonly List<string> seen = new();

    public PadAndSwitchTests()
    {
        host.Scene("Only", () =>
        {
            new GameObject("Camera").AddComponent<Camera>();
            Probe.On("Reader").OnUpdate = _ =>
            {
                var parts = new List<string>();
                foreach (var pad in Enum.GetValues<PadButton>())
                {
                    // Down is asked first, so the frame of the press reads "A down" and only later
                    // frames read "A held".
                    if (Input.GetPadButtonDown(pad)) parts.Add(pad + " down");
                    else if (Input.GetPadButton(pad)) parts.Add(pad + " held");
                }
                if (Input.GetMouseButtonDown(0)) parts.Add($"click@{Input.MousePosition.X},{Input.MousePosition.Y}");
                if (Input.GetMouseButtonUp(0)) parts.Add($"release@{Input.MousePosition.X},{Input.MousePosition.Y}");
                if (Input.GetKeyDown(Key.Enter)) parts.Add("Enter");
                if (Input.TouchCount > 0) parts.Add("finger");
                if (Input.AnyPress) parts.Add("any");
                if (Input.PointerMoved) parts.Add("moved");
                seen.Add(string.Join(" ", parts));
            };
        });
        SceneManager.LoadScene(0);
        host.Step();
        // Drops the frame that started the scene, so a test's first entry is its own first step.
        seen.Clear();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_pad_button_goes_down_in_one_frame_stays_held_and_a_pad_pulled_out_lets_go()
    {
        host.ConnectPad(true);
        Assert.True(Input.PadConnected);
        host.HoldPad(PadButton.A, true);
        host.Step(2);
        host.HoldPad(PadButton.B, true);
        host.Step();
        host.HoldPad(PadButton.A, false);
        host.HoldPad(PadButton.B, false);
        host.Step();
        // The two steps with A held give the first two entries; "any" shows only in frames where a
        // button goes down, and letting both go leaves an empty frame.
        Assert.Equal(["A down any", "A held", "A held B down any", ""], seen);
    }

    [Fact]
    public void A_made_tap_presses_and_releases_at_its_point_over_two_frames_and_the_mouse_then_comes_back_unmoved()
    {
        host.MoveMouse(new Vector2(10f, 10f));
        host.Step();
        // Forgets the frame that reported the mouse move, leaving only the tap's frames to
        // compare.
        seen.Clear();
        host.World.Input.Tap(new Vector2(300f, 200f));
        host.Step(3);
        // The tap's frames carry neither "any" nor "moved", and the third frame shows that the
        // pointer's return is not reported as movement either.
        Assert.Equal(["click@300,200", "release@300,200", ""], seen);
        Assert.Equal(new Vector3(10f, 10f, 0f), Input.MousePosition);
    }

    [Fact]
    public void In_switch_mode_every_press_is_the_switch_and_reaches_nothing_else_but_made_taps_do()
    {
        host.World.Input.SwitchMode = true;
        host.MoveMouse(new Vector2(50f, 60f));
        host.Step();
        host.Click();
        host.PressKey(Key.Enter);
        host.ConnectPad(true);
        host.PressPad(PadButton.X);
        host.SetTouches(new Touch(1, new Vector2(5f, 5f), TouchPhase.Began));
        host.Step();
        host.World.Input.Tap(new Vector2(70f, 80f));
        host.Step(2);
        // The explicit steps account for four of these nine frames; the press helpers run the
        // other five themselves. Each press shows as a bare "any", without its click, Enter, pad
        // button or finger.
        Assert.Equal(["moved", "any", "", "any", "any", "", "any", "click@70,80", "release@70,80"], seen);
    }
}
