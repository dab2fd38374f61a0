/*
 * Checks how UserInput turns a mouse or a first touch into Press, Rollover and Drag on a target
 * object. The tests use a PointerScene with a box at the origin, where On lies inside the box and
 * Off outside it, and each Mouse or Finger call sets the pointer and steps one frame. Press and
 * Rollover are judged on the current frame, while Drag remembers between calls whether a drag is
 * under way. A test of dragging must therefore ask Drag in the press frame and keep using the same
 * UserInput.
 */
using System.Numerics;
using Whistlestop.Engine;
using static Whistlestop.GameTests.Shell.PointerScene;

namespace Whistlestop.GameTests.Shell;

public class UserInputTests
{
    /// <summary>
    /// The split is not simply phone against desktop: the Mac and Linux editors listen to touch,
    /// while the Windows editor listens to the mouse.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, false)]
    [InlineData(RuntimePlatform.WindowsDesktop, false)]
    [InlineData(RuntimePlatform.MacDesktop, false)]
    [InlineData(RuntimePlatform.Browser, false)]
    [InlineData(RuntimePlatform.WindowsEditor, false)]
    [InlineData(RuntimePlatform.MacEditor, true)]
    [InlineData(RuntimePlatform.LinuxEditor, true)]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhone, true)]
    public void The_platform_decides_whether_the_mouse_or_the_first_finger_is_heard(RuntimePlatform platform, bool mobile)
    {
        using var scene = new PointerScene(platform);
        Assert.Equal(mobile, scene.Input.IsMobile());

        // The mouse hovers over the target while a finger rests elsewhere, then the other way round.
        scene.Host.SetTouches(new Touch(0, scene.Host.WorldToScreen(Off), TouchPhase.Stationary));
        scene.Mouse(On, held: false);
        Assert.Equal(!mobile, scene.Input.Rollover(scene.Target));

        scene.Host.SetTouches(new Touch(0, scene.Host.WorldToScreen(On), TouchPhase.Stationary));
        scene.Mouse(Off, held: false);
        Assert.Equal(mobile, scene.Input.Rollover(scene.Target));
    }

    [Theory]
    [InlineData(false, true, false, true, true)] // the button goes down over the target
    [InlineData(true, true, false, false, true)] // held over it: no new press, still over it
    [InlineData(false, false, false, false, true)] // hovering with no button
    [InlineData(true, false, false, false, true)] // released over it
    [InlineData(false, true, true, false, false)] // the button goes down elsewhere
    public void Mouse_press_is_the_frame_the_button_goes_down_and_rollover_needs_no_button(
        bool heldBefore, bool heldNow, bool elsewhere, bool press, bool rollover)
    {
        using var scene = new PointerScene(RuntimePlatform.LinuxDesktop);
        var at = elsewhere ? Off : On;
        // Both frames use the same point, so the change in the button between them is all that can
        // make a press.
        scene.Mouse(at, heldBefore);
        scene.Mouse(at, heldNow);
        Assert.Equal(press, scene.Input.Press(scene.Target));
        Assert.Equal(rollover, scene.Input.Rollover(scene.Target));
    }

    /// <summary>
    /// Press and Rollover never hold together for a finger: Began gives the press, and Moved,
    /// Stationary and Ended give the rollover. Canceled gives neither.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Began, true, false)]
    [InlineData(TouchPhase.Moved, false, true)]
    [InlineData(TouchPhase.Stationary, false, true)]
    [InlineData(TouchPhase.Ended, false, true)]
    [InlineData(TouchPhase.Canceled, false, false)]
    public void A_finger_presses_as_it_begins_and_rolls_over_once_past_the_beginning(TouchPhase phase, bool press, bool rollover)
    {
        using var scene = new PointerScene(RuntimePlatform.Android);
        scene.Finger(On, phase);
        Assert.Equal(press, scene.Input.Press(scene.Target));
        Assert.Equal(rollover, scene.Input.Rollover(scene.Target));

        scene.Finger(Off, phase);
        Assert.False(scene.Input.Press(scene.Target));
        Assert.False(scene.Input.Rollover(scene.Target));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop)]
    [InlineData(RuntimePlatform.Android)]
    public void A_blocking_panel_over_the_target_keeps_presses_and_drags_from_it(RuntimePlatform platform)
    {
        using var scene = new PointerScene(platform);
        var panel = new GameObject("Panel").AddComponent<UIImage>();
        panel.Size = new Vector2(4000, 4000);
        panel.BlocksPointer = true;
        var coordinates = Vector2.Zero;

        if (platform == RuntimePlatform.Android) scene.Finger(On, TouchPhase.Began);
        else scene.Mouse(On, held: true);
        // The panel is checked in the press frame, so neither a press nor a drag starts beneath
        // it.
        Assert.False(scene.Input.Press(scene.Target));
        Assert.False(scene.Input.Drag(scene.Target, ref coordinates));
        // The mouse still hovers: a picture under a panel may grow, it just cannot be pressed.
        if (platform == RuntimePlatform.LinuxDesktop) Assert.True(scene.Input.Rollover(scene.Target));

        // Removing the panel does not revive the old press. The pointer has to be lifted for a
        // frame and go down again, because a press counts only in the frame it begins.
        panel.GameObject.SetActive(false);
        if (platform == RuntimePlatform.Android)
        {
            scene.Finger(null, TouchPhase.Ended);
            scene.Finger(On, TouchPhase.Began);
        }
        else
        {
            scene.Mouse(On, held: false);
            scene.Mouse(On, held: true);
        }
        Assert.True(scene.Input.Press(scene.Target));
        Assert.True(scene.Input.Drag(scene.Target, ref coordinates));
    }

    [Fact]
    public void No_finger_neither_presses_nor_rolls_over()
    {
        using var scene = new PointerScene(RuntimePlatform.IPhone);
        // The mouse is held right over the target, yet a phone platform must not take it for a
        // finger.
        scene.Mouse(On, held: true);
        Assert.False(scene.Input.Press(scene.Target));
        Assert.False(scene.Input.Rollover(scene.Target));
    }

    /// <summary>
    /// Each step gives the pointer, the button and the answer expected from Drag in that frame. In
    /// the first row the press on the target starts the drag, leaving the target keeps it, and the
    /// release ends it. A button already down when it slides onto the target starts nothing.
    /// </summary>
    public static TheoryData<string, (Vector2 At, bool Held, bool Dragging)[]> MouseDrags => new()
    {
        { "pressed on the target, carried off it, released", [(On, false, false), (On, true, true), (Off, true, true), (Off, false, false)] },
        { "pressed off the target and slid onto it", [(Off, true, false), (On, true, false), (On, false, false)] },
        { "hovering only", [(On, false, false), (Off, false, false)] },
        { "released, then pressed again elsewhere", [(On, true, true), (On, false, false), (Off, true, false)] },
        { "released, then pressed again on it", [(On, true, true), (Off, false, false), (On, true, true)] },
    };

    [Theory]
    [MemberData(nameof(MouseDrags))]
    public void Mouse_drag_follows_the_button_and_always_reports_the_pointer(string _, (Vector2 At, bool Held, bool Dragging)[] frames)
    {
        using var scene = new PointerScene(RuntimePlatform.WindowsDesktop);
        // A point that no step uses, so the first comparison fails unless Drag writes the pointer
        // position even while it returns false.
        var coordinates = new Vector2(-99, -99);
        foreach (var (at, held, dragging) in frames)
        {
            scene.Mouse(at, held);
            Assert.Equal(dragging, scene.Input.Drag(scene.Target, ref coordinates));
            AssertNear(at, coordinates);
        }
    }

    /// <summary>
    /// Ended stops a drag, but Canceled and frames without a touch do not. In the third row the
    /// drag lasts through the cancel and two empty frames, until a new touch begins off the target.
    /// For a null point the phase is unused.
    /// </summary>
    public static TheoryData<string, (Vector2? At, TouchPhase Phase, bool Dragging)[]> FingerDrags => new()
    {
        { "began on the target, moved off it, ended", [(On, TouchPhase.Began, true), (Off, TouchPhase.Moved, true), (Off, TouchPhase.Stationary, true), (Off, TouchPhase.Ended, false)] },
        { "began off the target and slid onto it", [(Off, TouchPhase.Began, false), (On, TouchPhase.Moved, false), (On, TouchPhase.Ended, false)] },
        { "cancelled, then lifted, then a new touch elsewhere", [(On, TouchPhase.Began, true), (Off, TouchPhase.Canceled, true), (null, TouchPhase.Began, true), (null, TouchPhase.Began, true), (Off, TouchPhase.Began, false)] },
        { "a new touch begins on the target while dragging", [(On, TouchPhase.Began, true), (On, TouchPhase.Began, true), (On, TouchPhase.Ended, false)] },
        { "a new touch begins elsewhere while dragging", [(On, TouchPhase.Began, true), (Off, TouchPhase.Began, false)] },
        { "no touch at first", [(null, TouchPhase.Began, false), (On, TouchPhase.Moved, false)] },
    };

    [Theory]
    [MemberData(nameof(FingerDrags))]
    public void Finger_drag_follows_the_first_touch_and_keeps_the_last_position_without_one(string _, (Vector2? At, TouchPhase Phase, bool Dragging)[] frames)
    {
        using var scene = new PointerScene(RuntimePlatform.Android);
        var start = new Vector2(-99, -99);
        var coordinates = start;
        var expected = start;
        foreach (var (at, phase, dragging) in frames)
        {
            scene.Finger(at, phase);
            Assert.Equal(dragging, scene.Input.Drag(scene.Target, ref coordinates));
            // Without a touch Drag leaves the coordinates alone, so the expected point stays at
            // the last one, or at the start value if there has been no touch yet.
            expected = at ?? expected;
            AssertNear(expected, coordinates);
        }
    }

    [Fact]
    public void A_second_finger_on_the_target_neither_presses_nor_drags()
    {
        using var scene = new PointerScene(RuntimePlatform.Android);
        var coordinates = Vector2.Zero;
        // Finger 0 is off the target and finger 1 on it, so a true answer could only come from the
        // second finger.
        scene.Host.SetTouches(
            new Touch(0, scene.Host.WorldToScreen(Off), TouchPhase.Began),
            new Touch(1, scene.Host.WorldToScreen(On), TouchPhase.Began));
        scene.Host.Step();
        Assert.False(scene.Input.Press(scene.Target));
        Assert.False(scene.Input.Drag(scene.Target, ref coordinates));
        AssertNear(Off, coordinates);

        // The later phases are needed to test Rollover, since a beginning touch would give false
        // anyway.
        scene.Host.SetTouches(
            new Touch(0, scene.Host.WorldToScreen(Off), TouchPhase.Stationary),
            new Touch(1, scene.Host.WorldToScreen(On), TouchPhase.Moved));
        scene.Host.Step();
        Assert.False(scene.Input.Rollover(scene.Target));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop)]
    [InlineData(RuntimePlatform.Android)]
    public void A_collider_on_a_child_does_not_make_the_parent_a_target(RuntimePlatform platform)
    {
        using var scene = new PointerScene(platform, colliderOnChild: true);
        var child = scene.Target.Transform.GetChild(0).GameObject;
        var coordinates = Vector2.Zero;
        bool mouse = !scene.Input.IsMobile();
        if (mouse) scene.Mouse(On, held: true);
        else scene.Finger(On, TouchPhase.Began);
        // The hit must belong to the very object asked about: the child carries the collider, so
        // it answers and its parent does not.
        Assert.False(scene.Input.Press(scene.Target));
        Assert.False(scene.Input.Drag(scene.Target, ref coordinates));
        Assert.True(scene.Input.Press(child));
        // Another frame moves the finger past Began, which Rollover requires; the mouse would need
        // no such step.
        if (mouse) scene.Mouse(On, held: true);
        else scene.Finger(On, TouchPhase.Moved);
        Assert.False(scene.Input.Rollover(scene.Target));
        Assert.True(scene.Input.Rollover(child));
    }

    [Fact]
    public void Overlapping_targets_are_each_pressed_and_each_keep_their_own_drag()
    {
        using var scene = new PointerScene(RuntimePlatform.LinuxDesktop);
        var other = new GameObject("Other");
        // The circle of radius 2 and the unit box share the origin, so On lies in both. The later
        // point at x = 1.5 is outside the box, which ends at 0.5, but still inside the circle.
        other.AddComponent<CircleCollider2D>().Radius = 2f;
        var otherInput = new Game.UserInput();
        var a = Vector2.Zero;
        var b = Vector2.Zero;
        scene.Mouse(On, held: true);
        Assert.True(scene.Input.Press(scene.Target));
        Assert.True(otherInput.Press(other));
        Assert.True(scene.Input.Drag(scene.Target, ref a));

        // The other target was not asked in the press frame, so it never started a drag.
        scene.Mouse(new Vector2(1.5f, 0), held: true);
        // The first drag goes on although the pointer has left the box, while the held button over
        // the circle does not count as a new press for the other input.
        Assert.True(scene.Input.Drag(scene.Target, ref a));
        Assert.False(otherInput.Drag(other, ref b));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Positions pass from world to screen and back, so they are compared to three decimals and
        // not exactly.
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
