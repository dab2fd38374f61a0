/*
 * Tests how Path.CalculateEvenlySpacedPoints walks a chain of cubic segments and drops a point at
 * every spacing. Fixed curves cover straight lines, segment joins, bad arguments and input that
 * could run away. A property test then rebuilds the chords between the curve's samples on its own
 * and follows the result along them, point by point. SampledChords has to sample the curve in the
 * same steps as Path does, otherwise the points would lie off the chords.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Game;
using Whistlestop.Engine;
using Path = Game.Path;

namespace Whistlestop.GameTests.Railroad;

public class EvenlySpacedPointsTests
{
    /// <summary>
    /// Replaces the points the constructor made with exactly those given, including none at all.
    /// </summary>
    private static Path Curve(params Vector2[] points)
    {
        var path = new Path(Vector2.Zero);
        path.Points = points;
        return path;
    }

    [Fact]
    public void A_straight_segment_gives_points_a_spacing_apart_along_it()
    {
        // Control points at the thirds make x equal to t, so distances along the curve can be read
        // off directly.
        var path = Curve(new(0, 0), new(1 / 3f, 0), new(2 / 3f, 0), new(1, 0));
        var points = path.CalculateEvenlySpacedPoints(0.1f, 1f);

        Assert.Equal(new Vector2(0, 0), points[0]);
        Assert.InRange(points.Length, 10, 11); // the end anchor only if the float sum lands on exactly 1
        for (int i = 0; i < points.Length; i++)
        {
            Assert.Equal(0.1f * i, points[i].X, 5);
            Assert.Equal(0f, points[i].Y);
        }
    }

    [Fact]
    public void Spacing_carries_over_segment_boundaries()
    {
        // Two straight segments of 0.55 each: with per-segment restarts there would be a point at 0.55.
        var path = Curve(new(0, 0), new(0.2f, 0), new(0.4f, 0), new(0.55f, 0), new(0.7f, 0), new(0.9f, 0), new(1.1f, 0));
        // The point at 0.5 leaves 0.05 of the first segment unused. That remainder counts towards
        // the next spacing, so the next point lies 0.2 into the second segment, at 0.75.
        var xs = path.CalculateEvenlySpacedPoints(0.25f, 1f).Select(p => p.X).ToArray();
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], xs.Take(5).Select(x => MathF.Round(x, 4)));
    }

    [Fact]
    public void A_degenerate_segment_yields_its_single_point()
    {
        var p = new Vector2(2, 2);
        Assert.Equal([p], Curve(p, p, p, p).CalculateEvenlySpacedPoints(0.1f, 1f));
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false, so a plain test for
    /// "zero or less" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.1f, 1f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.1f, -1f)]
    [InlineData(float.NaN, 1f)]
    public void A_spacing_or_resolution_that_would_never_finish_gives_anchor_0_and_an_error(float spacing, float resolution)
    {
        using var host = new HeadlessHost();
        var path = Curve(new(0, 0), new(1, 1), new(2, 1), new(3, 0));
        Assert.Equal([new Vector2(0, 0)], path.CalculateEvenlySpacedPoints(spacing, resolution));
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
    }

    // Curves on which the sampling loop used to run for good (t stuck below 1 once its step fell under a float's
    // resolution) or pile up points without end (a spacing far below the curve's length).
    public static TheoryData<string, Vector2[], float, string> RunawayCurves => new()
    {
        { "a point at infinity", [new(0, 0), new(float.PositiveInfinity, 0), new(2, 0), new(3, 0)], 0.1f, "would give more than" },
        { "a point at 1e30", [new(0, 0), new(1e30f, 0), new(2, 0), new(3, 0)], 0.1f, "would give more than" },
        { "a segment too long for its spacing", [new(0, 0), new(1e6f, 0), new(2e6f, 0), new(3e6f, 0)], 0.1f, "would give more than" },
        { "a spacing far below the length", [new(0, 0), new(1, 0), new(2, 0), new(3, 0)], 1e-7f, "would give more than" },
        { "a long segment at a wide spacing", [new(0, 0), new(4e6f, 0), new(8e6f, 0), new(1.2e7f, 0)], 1e6f, "samples" },
    };

    [Theory]
    [MemberData(nameof(RunawayCurves))]
    public void A_runaway_curve_stops_and_reports_within_what_its_length_allows(string curve, Vector2[] points, float spacing, string reported)
    {
        using var host = new HeadlessHost();
        var path = Curve(points);
        // The counter is static and keeps running, so the test measures the difference across one
        // call.
        long before = Path.SamplesTaken;
        var result = path.CalculateEvenlySpacedPoints(spacing, 1f);

        Assert.Equal(points[0], result[0]);
        Assert.True(Path.SamplesTaken - before <= Path.MaxPoints, $"{curve}: {Path.SamplesTaken - before} samples");
        // A Bezier curve is never longer than its control polygon, so the polygon's length divided
        // by the spacing limits the points, with 2 added for the start and rounding. For the wide
        // spacing that is 1.2e7 / 1e6 + 2 = 14.
        float polygon = 0;
        for (int i = 1; i < points.Length; i++) polygon += Vector2.Distance(points[i - 1], points[i]);
        // The bound says nothing when the length is infinite. That includes the 1e30 row, because
        // Distance squares the difference and overflows a float.
        if (float.IsFinite(polygon)) Assert.True(result.Length <= polygon / spacing + 2, $"{curve}: {result.Length} points");
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(reported, error.Text);
    }

    [Fact]
    public void A_curve_without_points_gives_none_and_an_error()
    {
        using var host = new HeadlessHost();
        Assert.Empty(Curve().CalculateEvenlySpacedPoints(0.1f, 1f));
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Thirteen points make four open segments (3 × 4 + 1). A closed path needs twelve, as its last
    /// segment ends on anchor 0 again. Coordinates run from -10 to 10 in tenths, spacings from 0.05
    /// to 0.6.
    /// </summary>
    private static readonly Gen<(Vector2[] Points, float Spacing, bool Closed)> Curves =
        from coordinates in Gen.Choose(-100, 100).ArrayOf(26)
        from spacing in Gen.Choose(5, 60)
        from closed in Gen.Elements(false, true)
        select (Enumerable.Range(0, closed ? 12 : 13).Select(i => new Vector2(coordinates[2 * i] / 10f, coordinates[2 * i + 1] / 10f)).ToArray(),
            spacing / 100f, closed);

    [Property(MaxTest = 300)]
    public Property Consecutive_points_lie_one_spacing_apart_along_the_sampled_chords() =>
        Prop.ForAll(Curves.ToArbitrary(), c =>
        {
            var path = new Path(Vector2.Zero);
            // Closing comes before the points are assigned, so the generated points stand whatever
            // closing does to the list.
            if (c.Closed) path.IsClosed = true;
            path.Points = c.Points;
            var result = path.CalculateEvenlySpacedPoints(c.Spacing, 1f);
            var chords = SampledChords(path);

            if (result[0] != c.Points[0]) return false.Label("first point is not anchor 0");
            double total = chords.Total;
            double arc = 0;
            // Carried from point to point so that the search moves forward along the curve and
            // never matches a chord already passed.
            int chord = 0;
            for (int j = 1; j < result.Length; j++)
            {
                if (!chords.Locate(result[j], ref chord, arc, c.Spacing, out double next))
                    return false.Label($"point {j} {result[j]} is not one spacing {c.Spacing} after point {j - 1} along the chords");
                // Continues from where the point was found, not from j times the spacing, so small
                // deviations don't add up over a long curve.
                arc = next;
            }
            // Without this a result that stops too early would pass, since the points it does have
            // are spaced correctly.
            return (total - arc < c.Spacing + 1e-3).Label($"a whole spacing is left after the last point: {total - arc}");
        });

    /// <summary>The polyline through the curve's samples: 10 per unit of estimated segment length, t stepping to just past 1.</summary>
    private static Polyline SampledChords(Path path)
    {
        var samples = new List<Vector2> { path[0] };
        for (int k = 0; k < path.NumSegments; k++)
        {
            var s = path.GetPointsInSegment(k);
            float net = Vector2.Distance(s[0], s[1]) + Vector2.Distance(s[1], s[2]) + Vector2.Distance(s[2], s[3]);
            // The length estimate is the straight distance plus half the control net. A straight
            // segment of length 3 gives (3 + 1.5) × 10 = 45 divisions.
            int divisions = (int)MathF.Ceiling((Vector2.Distance(s[0], s[3]) + net / 2f) * 10f);
            // The condition is tested before t moves on, so the last sample may lie beyond the
            // end. Four divisions sample 0.25, 0.5, 0.75, 1 and 1.25. Counting with an integer
            // instead would round t differently from repeated adding.
            for (float t = 0f; t <= 1f;)
            {
                t += 1f / divisions;
                samples.Add(Bezier.EvaluateCubic(s[0], s[1], s[2], s[3], t));
            }
        }
        return new Polyline(samples);
    }

    private sealed class Polyline
    {
        /// <summary>
        /// Serves as the tolerance both for the distance from a chord and for the distance along
        /// the curve.
        /// </summary>
        private const double OnChord = 1e-3;
        private readonly List<Vector2> vertices;
        private readonly double[] start; // arc length at the start of each chord

        public Polyline(List<Vector2> vertices)
        {
            this.vertices = vertices;
            start = new double[vertices.Count];
            // Running sum of chord lengths: vertices (0, 0), (3, 0), (3, 4) give 0, 3, 7. It is
            // built once, so the list must not change afterwards.
            for (int i = 1; i < vertices.Count; i++) start[i] = start[i - 1] + Vector2.Distance(vertices[i - 1], vertices[i]);
        }

        public double Total => start[^1];

        /// <summary>
        /// Looks from chord <paramref name="chord"/> onwards for the chord that holds <paramref name="point"/> at one
        /// spacing past <paramref name="arc"/>. A curve that crosses itself or turns sharply may pass within the
        /// tolerance of the point on several chords, so the closest one wins, not the first.
        /// </summary>
        public bool Locate(Vector2 point, ref int chord, double arc, float spacing, out double found)
        {
            found = 0;
            int best = -1;
            double bestDistance = double.MaxValue;
            // Chords that begin beyond the wanted arc length cannot hold the point, so the search
            // ends there.
            for (int i = chord; i < vertices.Count - 1 && start[i] <= arc + spacing + OnChord; i++)
            {
                var a = vertices[i];
                var b = vertices[i + 1];
                var ab = b - a;
                double length = ab.Length();
                // Fraction of the chord at which the point projects, clamped to stay between its
                // ends. For a chord from (0, 0) to (2, 0) and x = 1.5 it is 3 / 4 = 0.75. A chord
                // of almost no length would divide by nearly zero, so it counts as its start.
                double along = length < 1e-9 ? 0 : Math.Clamp(Vector2.Dot(point - a, ab) / (length * length), 0, 1);
                var nearest = a + ab * (float)along;
                double distance = Vector2.Distance(nearest, point);
                if (distance > OnChord || distance >= bestDistance) continue;
                double at = start[i] + along * length;
                // The right place at the wrong arc length is another pass of a curve that crosses
                // itself, so it must not become the best match.
                if (Math.Abs(at - arc - spacing) > OnChord) continue;
                best = i;
                bestDistance = distance;
                found = at;
            }
            // On failure chord keeps its value and found is not usable.
            if (best < 0) return false;
            chord = best;
            return true;
        }
    }
}
