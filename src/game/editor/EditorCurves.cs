using System.Numerics;

namespace Game;

/// <summary>Curve helpers of the editor that only read a <see cref="Path"/> or set it up through its own properties.</summary>
public static class EditorCurves
{
    /// <summary>
    /// The curve a record describes with its two flags as well: the flags are switched on through the curve's own
    /// setters and the points written last, so the result holds exactly the recorded points.
    /// </summary>
    public static Path Restore(DataPath record)
    {
        var points = record.Points();
        var path = new Path(Vector2.Zero);
        if (points.Length >= 2)
        {
            path.Points = points;
            path.IsClosed = record.isClosd;
            path.AutoSetControlPoints = record.autoSetControlPoints;
        }
        path.Points = points.Length > 0 ? points : path.Points;
        return path;
    }

    /// <summary>The segment whose curve passes nearest the point, with that distance; sampled as finely as the train's points.</summary>
    public static (int Segment, float Distance, Vector2 Nearest) NearestSegment(Path path, Vector2 point)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        var nearest = Vector2.Zero;
        for (int s = 0; s < path.NumSegments; s++)
        {
            var p = path.GetPointsInSegment(s);
            const int samples = 64;
            for (int k = 0; k <= samples; k++)
            {
                var at = Bezier.EvaluateCubic(p[0], p[1], p[2], p[3], k / (float)samples);
                float d = Vector2.Distance(at, point);
                if (d >= bestDistance) continue;
                bestDistance = d;
                best = s;
                nearest = at;
            }
        }
        return (best, bestDistance, nearest);
    }
}
