/*
 * Checks the control-point arithmetic of Game.Path on small curves whose results can be worked out
 * by hand. Points lie in one flat list as anchor, handle, handle, anchor, so an index divisible by
 * 3 is an anchor; a closed curve ends with two more handles that lead back to anchor 0. Most tests
 * build a curve with Curve or Numbered, run one operation and compare the whole list through
 * AssertPoints, so an unwanted change to a neighbouring point fails too.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;
using Path = Game.Path;

namespace Whistlestop.GameTests.Railroad;

public class PathTests
{
    /// <summary>
    /// Largest distance allowed between an expected and an actual point. Handles come out of square
    /// roots and normalised vectors, so exact float equality would be too strict.
    /// </summary>
    private const float Tolerance = 1e-5f;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A curve holding exactly these points; closing first only sets the flag, the points are then replaced.</summary>
    private static Path Curve(bool closed, params Vector2[] points)
    {
        var path = new Path(Vector2.Zero);
        // The flag has to be set before the points go in. Set afterwards, it would append two
        // mirrored handles to the given list, so callers pass closed curves with those handles
        // already included.
        if (closed) path.IsClosed = true;
        path.Points = points;
        return path;
    }

    /// <summary>Point i at (i, 0), so what remains shows which indices went.</summary>
    private static Path Numbered(int count, bool closed) =>
        Curve(closed, Enumerable.Range(0, count).Select(i => V(i, 0)).ToArray());

    private static void AssertPoints(Vector2[] expected, Path path)
    {
        // The count is compared first: the loop runs over the expected points only and would not
        // notice extra ones at the end.
        Assert.Equal(expected.Length, path.NumPoints);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector2.Distance(expected[i], path[i]) < Tolerance, $"point {i}: expected {expected[i]}, was {path[i]}");
        }
    }

    [Fact]
    public void Centre_constructor_makes_one_open_segment_around_the_centre()
    {
        var path = new Path(V(1, 2));
        // The anchors lie one unit left and right of the centre (1, 2), the handles half a unit
        // away on the diagonal: (1 − 0.5, 2 + 0.5) and (1 + 0.5, 2 − 0.5).
        AssertPoints([V(0, 2), V(0.5f, 2.5f), V(1.5f, 1.5f), V(2, 2)], path);
        Assert.False(path.IsClosed);
        Assert.False(path.AutoSetControlPoints);
    }

    [Fact]
    public void Node_constructor_leaves_upwards_and_arrives_from_below()
    {
        using var host = new HeadlessHost();
        var level = TestLevel.InARow(2, (0, 1));
        var path = new Path(level.Node(0), level.Node(1));
        // The nodes stand at (0, 0) and (4, 0). One handle sits a unit above the first, the other
        // a unit below the last.
        AssertPoints([V(0, 0), V(0, 1), V(4, -1), V(4, 0)], path);
        Assert.Equal(1, path.NumSegments);

        level.Node(0).Position = V(-1, 3);
        level.Node(1).Position = V(5, 5);
        // Rewrites the two end points only. The handles stay at (0, 1) and (4, −1), unlike with
        // MovePoint, which takes them along.
        path.UpdateBorderPoints(level.Node(0), level.Node(1));
        AssertPoints([V(-1, 3), V(0, 1), V(4, -1), V(5, 5)], path);
    }

    /// <summary>
    /// Integer division drops the remainder. An open curve of n segments has 3n + 1 points and a
    /// closed one 3n, so 7 and 6 points both give 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(6, 2)]
    [InlineData(7, 2)]
    public void Segments_are_a_third_of_the_points(int points, int segments) =>
        Assert.Equal(segments, Numbered(points, false).NumSegments);

    /// <summary>
    /// The expected values follow (index + count) % count: 7 gives 13 % 6 = 1, −1 gives 5 and −7
    /// gives −1 % 6 = −1.
    /// </summary>
    [Theory]
    [InlineData(6, -1, 5)]
    [InlineData(6, 6, 0)]
    [InlineData(6, 0, 0)]
    [InlineData(6, 7, 1)]
    [InlineData(6, -6, 0)]
    [InlineData(6, -7, -1)] // the remainder keeps the dividend's sign: only one lap back is wrapped
    public void LoopIndex_wraps_one_lap_either_way(int count, int index, int expected) =>
        Assert.Equal(expected, Numbered(count, false).LoopIndex(index));

    [Fact]
    public void Closing_mirrors_both_end_handles_and_opening_drops_them()
    {
        var path = Curve(false, V(0, 0), V(0, 1), V(4, -1), V(4, 0));
        // Each new handle is its anchor doubled minus the existing handle: 2·(4, 0) − (4, −1) =
        // (4, 1) and 2·(0, 0) − (0, 1) = (0, −1).
        path.IsClosed = true;
        AssertPoints([V(0, 0), V(0, 1), V(4, -1), V(4, 0), V(4, 1), V(0, -1)], path);
        Assert.Equal(2, path.NumSegments);

        path.IsClosed = true; // no change, nothing added
        Assert.Equal(6, path.NumPoints);

        path.IsClosed = false;
        AssertPoints([V(0, 0), V(0, 1), V(4, -1), V(4, 0)], path);
    }

    [Fact]
    public void With_automatic_controls_opening_resets_the_end_handles()
    {
        var path = Curve(false, V(0, 0), V(0, 1), V(4, -1), V(4, 0));
        // The uneven result fits an order of steps: both handles first land at (2, 0), half the
        // anchor distance away; then the first becomes (0 + 2) / 2 = 1, and the last uses that new
        // value, (4 + 1) / 2 = 2.5.
        path.AutoSetControlPoints = true;
        // A straight pair of anchors: the handles fall on the line, the free ends half way to the next handle.
        AssertPoints([V(0, 0), V(1, 0), V(2.5f, 0), V(4, 0)], path);

        path.IsClosed = true;
        // Closed over two anchors the neighbours on both sides coincide, so there is no tangent.
        AssertPoints([V(0, 0), V(0, 0), V(4, 0), V(4, 0), V(4, 0), V(0, 0)], path);

        path.IsClosed = false;
        // Starting from the collapsed handles at 0 and 4, the first becomes (0 + 4) / 2 = 2 and
        // the last (4 + 2) / 2 = 3. This differs from the open result above because only the end
        // handles are reset, not the whole curve.
        AssertPoints([V(0, 0), V(2, 0), V(3, 0), V(4, 0)], path);
    }

    [Fact]
    public void Points_write_replaces_the_list_and_nothing_else()
    {
        var path = new Path(Vector2.Zero) { AutoSetControlPoints = true };
        var given = new[] { V(0, 0), V(9, 9), V(-9, 9), V(1, 0) };
        path.Points = given;
        // Changing the caller's array after the assignment must not reach the curve.
        given[1] = V(100, 100);
        // The handles stay at (9, 9) and (−9, 9) although automatic controls are on: assigning the
        // points does not recompute them.
        AssertPoints([V(0, 0), V(9, 9), V(-9, 9), V(1, 0)], path);
        Assert.True(path.AutoSetControlPoints);
        Assert.False(path.IsClosed);
    }

    /// <summary>
    /// An open curve with one segment and a closed one with two are left untouched. Otherwise three
    /// points go: an inner anchor takes the handles on both sides (anchor 3 of 7 removes 2, 3 and
    /// 4), while an open end takes the three points nearest to it (anchor 9 of 10 removes 7, 8 and
    /// 9).
    /// </summary>
    public static TheoryData<int, bool, int, int[]> DeleteCases => new()
    {
        // points, closed, anchor deleted, indices left
        { 4, false, 0, [0, 1, 2, 3] },
        { 4, false, 3, [0, 1, 2, 3] },
        { 7, false, 3, [0, 1, 5, 6] },
        { 10, false, 0, [3, 4, 5, 6, 7, 8, 9] },
        { 10, false, 9, [0, 1, 2, 3, 4, 5, 6] },
        { 10, false, 6, [0, 1, 2, 3, 4, 8, 9] },
        { 6, true, 0, [0, 1, 2, 3, 4, 5] },
        { 6, true, 3, [0, 1, 2, 3, 4, 5] },
        { 9, true, 6, [0, 1, 2, 3, 4, 8] },
        // anchor 0 of a closed curve: its outgoing handle becomes the last handle before the points go
        { 9, true, 0, [3, 4, 5, 6, 7, 2] },
    };

    [Theory]
    [MemberData(nameof(DeleteCases))]
    public void Deleting_an_anchor_removes_it_with_its_handles_unless_too_few_segments_remain(int count, bool closed, int anchor, int[] left)
    {
        var path = Numbered(count, closed);
        path.DeleteSegment(anchor);
        AssertPoints(left.Select(i => V(i, 0)).ToArray(), path);
    }

    [Fact]
    public void Adding_a_segment_mirrors_the_last_handle_and_meets_the_new_anchor_half_way()
    {
        var path = Curve(false, V(0, 0), V(0, 1), V(4, -1), V(4, 0));
        // The first new handle mirrors (4, −1) through the anchor (4, 0), giving (4, 1). The
        // second is the midpoint of that handle and the new anchor, (4 + 8) / 2 = 6 and (1 + 0) /
        // 2 = 0.5.
        path.AddSegment(V(8, 0));
        AssertPoints([V(0, 0), V(0, 1), V(4, -1), V(4, 0), V(4, 1), V(6, 0.5f), V(8, 0)], path);
    }

    [Fact]
    public void Splitting_puts_the_new_anchor_on_a_tangent_between_its_neighbours()
    {
        var path = Curve(false, V(0, 0), V(1, 1), V(3, 1), V(4, 0));
        path.SplitSegment(V(2, 1), 0);
        // The new anchor (2, 1) is √5 away from both neighbours, (0, 0) and (4, 0), and its
        // handles sit at half that distance. By symmetry the tangent is horizontal, so only x
        // changes; the old handles (1, 1) and (3, 1) stay.
        float half = MathF.Sqrt(5f) / 2f;
        AssertPoints([V(0, 0), V(1, 1), V(2 - half, 1), V(2, 1), V(2 + half, 1), V(3, 1), V(4, 0)], path);
    }

    [Fact]
    public void Automatic_controls_sit_on_a_common_tangent_at_half_the_neighbour_distance()
    {
        // Only the anchors (0, 0), (3, 4) and (10, 4) matter here, as turning on automatic
        // controls overwrites the handles.
        var path = Curve(false, V(0, 0), V(0, 0), V(0, 0), V(3, 4), V(0, 0), V(0, 0), V(10, 4));
        path.AutoSetControlPoints = true;

        var anchor = path[3];
        var incoming = path[2] - anchor;
        var outgoing = path[4] - anchor;
        Assert.Equal(2.5f, incoming.Length(), 4);               // |A0 − A1| = 5
        Assert.Equal(3.5f, outgoing.Length(), 4);               // |A2 − A1| = 7
        // A dot product of −1 between unit vectors means exactly opposite directions, so the curve
        // passes the anchor without a kink.
        Assert.Equal(-1f, Vector2.Dot(Vector2.Normalize(incoming), Vector2.Normalize(outgoing)), 4);
        // The tangent bisects the angle between the neighbours, so both see it at the same angle.
        float toPrevious = Vector2.Dot(Vector2.Normalize(incoming), Vector2.Normalize(path[0] - anchor));
        float toNext = Vector2.Dot(Vector2.Normalize(outgoing), Vector2.Normalize(path[6] - anchor));
        Assert.Equal(toPrevious, toNext, 4);
        // Free ends: half way between the end anchor and the next handle.
        Assert.True(Vector2.Distance((path[0] + path[2]) * 0.5f, path[1]) < Tolerance);
        Assert.True(Vector2.Distance((path[6] + path[4]) * 0.5f, path[5]) < Tolerance);
    }

    [Fact]
    public void Moving_an_anchor_carries_its_handles()
    {
        var path = Curve(false, V(0, 0), V(0, 1), V(4, -1), V(4, 0), V(4, 1), V(6, 0.5f), V(8, 0));
        // The anchor moves by (1, 1), and points 2 and 4 are shifted by the same amount. Handle 5
        // belongs to the next anchor and stays.
        path.MovePoint(3, V(5, 1));
        AssertPoints([V(0, 0), V(0, 1), V(5, 0), V(5, 1), V(5, 2), V(6, 0.5f), V(8, 0)], path);

        path.MovePoint(0, V(1, 1)); // only the outgoing handle exists on an open curve's first anchor
        AssertPoints([V(1, 1), V(1, 2), V(5, 0), V(5, 1), V(5, 2), V(6, 0.5f), V(8, 0)], path);
    }

    [Fact]
    public void Moving_anchor_0_of_a_closed_curve_carries_the_last_handle_too()
    {
        var path = Curve(true, V(0, 0), V(1, 0), V(2, 0), V(3, 0), V(4, 0), V(-1, 0));
        // Point 5 is the handle before anchor 0, index −1 wrapped round, so it moves up by one
        // together with point 1.
        path.MovePoint(0, V(0, 1));
        AssertPoints([V(0, 1), V(1, 1), V(2, 0), V(3, 0), V(4, 0), V(-1, 1)], path);
    }

    [Fact]
    public void Moving_a_handle_swings_the_opposite_handle_onto_its_line_keeping_its_length()
    {
        var path = Curve(false, V(0, 0), V(1, 0), V(3, 1), V(4, 0), V(5, -1), V(7, 0), V(8, 0));
        // Handle 4 lies √2 from the anchor (4, 0). With handle 2 now straight to the left, it
        // turns to straight right at the same length, x = 4 + √2.
        path.MovePoint(2, V(3, 0));
        AssertPoints([V(0, 0), V(1, 0), V(3, 0), V(4, 0), V(4 + MathF.Sqrt(2f), 0), V(7, 0), V(8, 0)], path);

        path.MovePoint(1, V(1, 1)); // anchor 0 has no opposite handle on an open curve
        AssertPoints([V(0, 0), V(1, 1), V(3, 0), V(4, 0), V(4 + MathF.Sqrt(2f), 0), V(7, 0), V(8, 0)], path);
    }

    [Fact]
    public void With_automatic_controls_handles_do_not_move_and_anchors_recompute_them()
    {
        var path = Curve(false, V(0, 0), V(1, 0), V(3, 1), V(4, 0), V(5, -1), V(7, 0), V(8, 0));
        path.AutoSetControlPoints = true;
        // Taken after automatic controls are on, so the comparison is with the computed handles
        // and not with those given above.
        var before = path.Points;

        path.MovePoint(2, V(50, 50));
        AssertPoints(before, path);

        path.MovePoint(3, V(4, 3));
        // A fresh curve with the same anchors but other starting handles must give the same
        // points: the result depends on the anchors alone.
        var expected = Curve(false, V(0, 0), V(0, 0), V(0, 0), V(4, 3), V(0, 0), V(0, 0), V(8, 0));
        expected.AutoSetControlPoints = true;
        AssertPoints(expected.Points, path);
    }

    [Fact]
    public void Segment_points_wrap_to_anchor_0_on_a_closed_curve()
    {
        var path = Numbered(6, closed: true);
        // Segment 1 starts at point 3 and would end at point 6, which wraps to 0.
        Assert.Equal([V(3, 0), V(4, 0), V(5, 0), V(0, 0)], path.GetPointsInSegment(1));
    }
}
