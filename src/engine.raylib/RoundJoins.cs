using System.Numerics;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Which part of a thick polyline's round join can show. raylib draws a disc as <see cref="Sectors"/> sectors of
/// <see cref="SectorDegrees"/>° each, sector k from k × 10° to (k + 1) × 10°, the angle measured from +x towards +y.
/// Between two segments, the segments' own rectangles already cover the disc everywhere but in the wedge outside
/// the turn, between the two segments' perpendiculars and as wide as the turn: there the point itself is the line's
/// nearest, and that wedge is all the disc adds. A ring of 48 points turns 7.5° at each, so one or two of the 36
/// sectors show; drawing all of them made an outlined ring cost as much as 48 whole discs.
/// </summary>
internal static class RoundJoins
{
    public const int Sectors = 36;
    public const float SectorDegrees = 360f / Sectors;

    /// <summary>Sectors this close to the wedge are drawn as well, so the pixels along its edges come out as before.</summary>
    private const float MarginDegrees = 1f;

    /// <summary>
    /// Beside a segment shorter than this many radii the whole disc is drawn: there a point near the rim of its disc
    /// may have a neighbour for its nearest point whose disc, a polygon inside the circle, falls just short of it.
    /// </summary>
    private const float ShortSegment = 0.25f;

    /// <summary>
    /// The sectors of the join at <paramref name="points"/>[<paramref name="index"/>] that can show: the first, and how
    /// many from it (past the last sector they go on from the first). The whole disc, (0, <see cref="Sectors"/>), at
    /// the ends of a line that is not closed and beside a segment too short or of no length.
    /// </summary>
    public static (int First, int Count) Showing(ReadOnlySpan<Vector2> points, int index, bool closed, float radius)
    {
        int n = points.Length;
        closed = closed && n > 2;
        if (!closed && (index == 0 || index == n - 1)) return (0, Sectors);
        var here = points[index];
        var before = here - points[index == 0 ? n - 1 : index - 1];
        var after = points[index == n - 1 ? 0 : index + 1] - here;
        float shortest = ShortSegment * radius;
        if (!(MathF.Min(before.Length(), after.Length()) > shortest)) return (0, Sectors);
        float heading = MathF.Atan2(before.Y, before.X) * (180f / MathF.PI);
        float turn = MathF.Atan2(before.X * after.Y - before.Y * after.X, Vector2.Dot(before, after)) * (180f / MathF.PI);
        // The wedge where neither segment's rectangle reaches: beyond the end of the one before and before the start
        // of the one after, on the side the line turns away from.
        float from = turn >= 0f ? heading - 90f : heading + 90f + turn;
        float to = turn >= 0f ? heading - 90f + turn : heading + 90f;
        int first = (int)MathF.Floor((from - MarginDegrees) / SectorDegrees);
        int last = (int)MathF.Floor((to + MarginDegrees) / SectorDegrees);
        int count = Math.Min(last - first + 1, Sectors);
        return (((first % Sectors) + Sectors) % Sectors, count);
    }
}
