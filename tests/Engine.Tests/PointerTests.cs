/*
 * Checks how mouse buttons, keys and touches fed in through the host appear to code that reads
 * Input once per frame. The constructor loads a scene with a camera and a probe whose update
 * writes the button and touch state of each frame as one string into seen. The tests feed input,
 * step the host and compare the recorded strings, so the number of steps matters as much as the
 * values.
 */
using System.Numerics;

namespace Whistlestop.Engine.Tests;

public class PointerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> seen = new();

    public PointerTests()
    {
        host.Scene("Only", () =>
        {
            new GameObject("Camera").AddComponent<Camera>();
            Probe.On("Reader").OnUpdate = _ =>
            {
                var touches = new List<string>();
                for (int i = 0; i < Input.TouchCount; i++)
                {
                    var t = Input.GetTouch(i);
                    touches.Add($"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}");
                }
                // The press frame reads "down held", since the button counts as held from that
                // frame on; the release frame reads " up" alone. The second button adds " other",
                // so expected strings without it also show that it stayed quiet.
                seen.Add($"{(Input.GetMouseButtonDown(0) ? "down" : "")}{(Input.GetMouseButton(0) ? " held" : "")}{(Input.GetMouseButtonUp(0) ? " up" : "")}"
                    + (Input.GetMouseButtonDown(1) || Input.GetMouseButton(1) ? " other" : "")
                    + (touches.Count > 0 ? " " + string.Join(" ", touches) : ""));
            };
        });
        SceneManager.LoadScene(0);
        host.Step();
        // The constructor's own step has already recorded a frame; dropping it makes the first
        // entry the first frame of the test.
        seen.Clear();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_primary_button_reports_its_edge_in_exactly_one_frame_each_way()
    {
        host.HoldMouse(true);
        host.Step(3);
        host.HoldMouse(false);
        host.Step(2);
        // Click steps the host itself: the five steps above give five entries, and the last two,
        // "down held" and " up", come from here.
        host.Click();

        Assert.Equal(["down held", " held", " held", " up", "", "down held", " up"], seen);
    }

    // Each frame's string is the edges the device sent before it: + a press, - a release. The held state the host
    // polls is what the last edge left, as a backend that reads the button once per frame sees it.
    [Theory]
    [InlineData(new[] { "+-", "", "" }, new[] { "down held", " up", "" })]
    [InlineData(new[] { "+-+-", "", "", "", "" }, new[] { "down held", " up", "down held", " up", "" })]
    [InlineData(new[] { "+", "", "-", "" }, new[] { "down held", " held", " up", "" })]
    [InlineData(new[] { "+", "-+", "", "" }, new[] { "down held", " up", "down held", " held" })]
    [InlineData(new[] { "++", "", "-", "" }, new[] { "down held", " held", " up", "" })]
    public void Button_edges_that_arrive_between_frames_are_played_one_per_frame(string[] frames, string[] expected)
    {
        bool held = false;
        foreach (var edges in frames)
        {
            foreach (char e in edges)
            {
                // After "+-" the polled state is released, so the press can be seen only through
                // the queued edges.
                held = e == '+';
                World.Current.Input.QueueButton(held);
            }
            host.HoldMouse(held);
            // One step for each string, so trailing empty strings give the queue time to run out.
            // With "+-+-" four edges arrive before the first frame and fill four frames, and the
            // fifth is idle. A second "+" without a release between, as in "++", adds no second
            // press.
            host.Step();
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_held_key_is_down_in_its_first_frame_only_and_a_repeat_press_is_down_again()
    {
        var seenKeys = new List<string>();
        Probe.On("Keys").OnUpdate = _ => seenKeys.Add($"{Input.GetKeyDown(Key.Backspace)}/{Input.GetKey(Key.Backspace)}");
        host.Step();
        // Drops the frame recorded before any key was touched.
        seenKeys.Clear();

        World.Current.Input.SetKeyHeld(Key.Backspace, true);
        host.Step(2);
        // The key is still held here, so this is a repeat without a release, and it must report
        // down once more.
        World.Current.Input.PressKey(Key.Backspace);
        host.Step();
        World.Current.Input.SetKeyHeld(Key.Backspace, false);
        host.Step();

        Assert.Equal(["True/True", "False/True", "True/True", "False/False"], seenKeys);
    }

    [Fact]
    public void A_click_at_a_world_point_puts_the_mouse_where_the_camera_shows_that_point()
    {
        Vector3 atPress = default;
        Probe.On("Aim").OnUpdate = _ =>
        {
            // A round trip: the host turns the world point into a mouse position, and the camera
            // turns it back in the press frame. Float rounding on the way is why the assertions
            // compare three decimals.
            if (Input.GetMouseButtonDown(0)) atPress = Camera.Main!.ScreenToWorldPoint(Input.MousePosition);
        };
        host.Step();

        host.ClickWorld(new Vector2(2.5f, -1.25f));

        Assert.Equal(2.5f, atPress.X, 3);
        Assert.Equal(-1.25f, atPress.Y, 3);
    }

    [Fact]
    public void Scripted_touches_move_through_their_phases_and_a_touch_left_alone_becomes_stationary()
    {
        host.SetTouches(new Touch(0, new Vector2(10, 20), TouchPhase.Began));
        // Two steps for each SetTouches: the first frame shows the phase as given, the second
        // shows what becomes of a touch nobody updates. Began and Moved turn into Stationary at
        // the same position, while Ended and Canceled touches disappear.
        host.Step(2);
        host.SetTouches(new Touch(0, new Vector2(15, 20), TouchPhase.Moved), new Touch(1, new Vector2(90, 90), TouchPhase.Began));
        host.Step(2);
        host.SetTouches(new Touch(0, new Vector2(15, 20), TouchPhase.Ended), new Touch(1, new Vector2(90, 90), TouchPhase.Canceled));
        host.Step(2);

        Assert.Equal(
        [
            " 0:Began@10,20",
            " 0:Stationary@10,20",
            " 0:Moved@15,20 1:Began@90,90",
            " 0:Stationary@15,20 1:Stationary@90,90",
            " 0:Ended@15,20 1:Canceled@90,90",
            "",
        ], seen);
    }
}
