using System.Numerics;

namespace Game;

/// <summary>
/// The depot's own tracks: one out of each doorway of the depot picture, through the gap in its apron and on in a
/// gentle curve into the line beside the depot, so the shed visibly stands on the railway. They are pictures only;
/// the train never takes them.
/// </summary>
public static class DepotTracks
{
    /// <summary>
    /// Where each track starts, from the depot picture's centre in map units: the picture is 416 × 272 px at 128 px
    /// per unit with its doorways at x = 130 and 286 px and their sills at y = 222 px. The tracks start a little
    /// inside, under the doorway's dark inside, so the sill hides where they begin.
    /// </summary>
    public static readonly Vector2[] Doors = [new(-78f / 128f, -82f / 128f), new(78f / 128f, -82f / 128f)];

    /// <summary>The doorways open downwards on the map.</summary>
    public static readonly Vector2 Out = new(0f, -1f);

    // Joins are looked for this far along the line from the depot node, in map units.
    private const float NearestJoin = 1f;
    private const float FarthestJoin = 10f;

    /// <summary>The first join whose sharpest bend is at least this wide wins; nearer ones bend too hard.</summary>
    public const float GentlestRadius = 1.6f;

    private const int RadiusSamples = 48;

    /// <param name="building">The depot picture's centre.</param>
    /// <param name="leaving">Every track at the depot node, as a curve starting at the node.</param>
    /// <returns>A curve per doorway that can reach the line, from the doorway to the point where it joins the line.</returns>
    public static List<Path> Plan(Vector2 building, IReadOnlyList<Path> leaving)
    {
        var lines = new List<(List<Vector2> Points, List<Vector2> Tangents)>(leaving.Count);
        for (int i = 0; i < leaving.Count; i++) lines.Add(TrackPicture.Centreline(leaving[i]));
        var spurs = new List<Path>(Doors.Length);
        foreach (var offset in Doors)
        {
            var spur = Best(building + offset, lines);
            if (spur != null) spurs.Add(spur);
        }
        return spurs;
    }

    /// <summary>The smallest radius of curvature along a curve's first segment.</summary>
    public static float SharpestRadius(Path curve)
    {
        var s = curve.GetPointsInSegment(0);
        float sharpest = float.PositiveInfinity;
        for (int i = 0; i <= RadiusSamples; i++)
        {
            float t = (float)i / RadiusSamples, m = 1f - t;
            var d1 = 3f * (m * m * (s[1] - s[0]) + 2f * m * t * (s[2] - s[1]) + t * t * (s[3] - s[2]));
            var d2 = 6f * (m * (s[2] - 2f * s[1] + s[0]) + t * (s[3] - 2f * s[2] + s[1]));
            float cross = MathF.Abs(d1.X * d2.Y - d1.Y * d2.X);
            float speed = d1.Length();
            if (cross > 1e-9f) sharpest = MathF.Min(sharpest, speed * speed * speed / cross);
        }
        return sharpest;
    }

    // Walks along each line away from the node and takes the nearest join that bends gently enough,
    // or, when none does, the gentlest of all.
    private static Path? Best(Vector2 door, List<(List<Vector2> Points, List<Vector2> Tangents)> lines)
    {
        Path? nearest = null, gentlest = null;
        float nearestAlong = float.PositiveInfinity, gentlestRadius = 0f;
        foreach (var (points, tangents) in lines)
        {
            float along = 0f;
            for (int i = 1; i < points.Count; i++)
            {
                along += Vector2.Distance(points[i - 1], points[i]);
                if (along > FarthestJoin || along >= nearestAlong) break;
                if (along < NearestJoin) continue;
                var join = points[i];
                var heading = tangents[i];
                // Only where the line runs on out of the doorway's way, below it.
                if (Vector2.Dot(join - door, Out) < 0.5f || Vector2.Dot(heading, Out) < 0.3f) continue;
                var spur = Spur(door, join, heading);
                float radius = SharpestRadius(spur);
                if (radius >= GentlestRadius)
                {
                    nearest = spur;
                    nearestAlong = along;
                    break;
                }
                if (radius > gentlestRadius)
                {
                    gentlest = spur;
                    gentlestRadius = radius;
                }
            }
        }
        return nearest ?? gentlest;
    }

    // Leaves the doorway straight out and meets the line along its own direction, so the two strips' rails run together.
    private static Path Spur(Vector2 door, Vector2 join, Vector2 heading)
    {
        float reach = Vector2.Distance(door, join) * 0.4f;
        return new Path(Vector2.Zero) { Points = [door, door + Out * reach, join - heading * reach, join] };
    }
}
