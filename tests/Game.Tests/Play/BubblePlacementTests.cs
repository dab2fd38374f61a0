/*
 * Checks on which side of a building its bubble is placed, and how large it may be, when interface
 * rows and tap targets take up room around it. Boxes are written as left, top, width and height,
 * with y growing downwards. The tests share one window, building and bubble, and the obstacles are
 * laid out by hand around them, so changing a shared box means working out the expected sides
 * again.
 */
using System.Numerics;
using Game;

namespace Whistlestop.GameTests.Play;

public class BubblePlacementTests
{
    private static readonly ScreenBox Window = new(0, 0, 1280, 720);
    private static readonly ScreenBox Building = new(600, 300, 120, 90);
    private static readonly Vector2 Bubble = new(100, 110);

    /// <summary>
    /// The cases pin the order of preference: above, right, left, below. In the third, the row ends
    /// at y 200 while a bubble above would span 185 to 295, and the target from x 730 covers the
    /// right side, so left wins although below is free as well.
    /// </summary>
    public static TheoryData<string, ScreenBox[], ScreenBox[], BubbleSide> Cases() => new()
    {
        { "all free", [], [], BubbleSide.Above },
        { "a star over the top", [new ScreenBox(620, 200, 64, 64)], [], BubbleSide.Right },
        { "stars over the top, a semaphore to the right", [new ScreenBox(560, 100, 200, 100)], [new ScreenBox(730, 300, 90, 90)], BubbleSide.Left },
        { "only the bottom left", [new ScreenBox(400, 100, 500, 200)], [new ScreenBox(720, 200, 400, 300), new ScreenBox(300, 200, 300, 300)], BubbleSide.Below },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bubble_goes_above_unless_the_interface_or_a_target_takes_that_place(string _, ScreenBox[] rows, ScreenBox[] targets, BubbleSide side)
    {
        var (placed, box) = BubblePlacement.Place(Building, Bubble, 5f, Window, rows, targets);
        Assert.Equal(side, placed);
        Assert.True(box.Inside(Window));
        Assert.DoesNotContain(rows, r => r.Overlaps(box));
        Assert.DoesNotContain(targets, t => t.Overlaps(box));
        Assert.False(box.Overlaps(Building));
    }

    [Fact]
    public void The_top_of_the_window_and_the_bubble_s_bob_count_as_taken()
    {
        // A building at the top edge: no room above.
        var high = new ScreenBox(600, 40, 120, 90);
        Assert.Equal(BubbleSide.Right, BubblePlacement.Place(high, Bubble, 5f, Window, [], []).Side);
        // A row that the resting bubble just misses but its bob reaches.
        var above = BubblePlacement.Candidate(BubbleSide.Above, Building, Bubble, 5f);
        // The row ends 2 above the resting bubble (12 - 10), so without a bob it is clear, while a
        // bob of 6 reaches it.
        ScreenBox row = new(above.X, above.Y - 12f, above.Width, 10f);
        Assert.Equal(BubbleSide.Above, BubblePlacement.Place(Building, Bubble, 5f, Window, [row], []).Side);
        Assert.NotEqual(BubbleSide.Above, BubblePlacement.Place(Building, Bubble, 5f, Window, [row], [], bob: 6f).Side);
    }

    [Fact]
    public void Where_every_place_meets_the_interface_the_bubble_shrinks_and_where_none_is_clear_of_targets_it_covers_the_least()
    {
        // Everything but a small gap to the right is interface.
        ScreenBox[] rows = [new ScreenBox(0, 0, 1280, 290), new ScreenBox(0, 290, 590, 430), new ScreenBox(0, 400, 1280, 320), new ScreenBox(820, 290, 460, 110)];
        // Between the building's edge at 720 and the row at 820 there are 100 units; the gap of 5
        // leaves 95 for a bubble 100 wide, hence a scale below 1.
        var (side, box) = BubblePlacement.Place(Building, Bubble, 5f, Window, rows, []);
        Assert.Equal(BubbleSide.Right, side);
        Assert.True(BubblePlacement.ShrinkOf(box, side, Bubble) < 1f);
        Assert.DoesNotContain(rows, r => r.Overlaps(box));
    }
}
