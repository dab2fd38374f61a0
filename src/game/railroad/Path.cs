using System.Buffers;
using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// A planar curve of cubic Bezier segments joined end to end, kept as one flat list: index i is an anchor when
/// i mod 3 = 0, otherwise a control point. Segment k runs from anchor 3k through controls 3k+1 and 3k+2 to the
/// anchor at LoopIndex(3k + 3). Coordinates are in the node manager's local space.
/// </summary>
public sealed class Path
{
    /// <summary>The most evenly spaced points, and the most samples, one call may take.</summary>
    public const int MaxPoints = 1 << 22;

    [ThreadStatic] private static long samplesTaken;

    private List<Vector2> points;
    private bool isClosed;
    private bool autoSetControlPoints;

    /// <summary>A one-segment curve two units wide around <paramref name="center"/>.</summary>
    public Path(Vector2 center)
    {
        points =
        [
            center + new Vector2(-1f, 0f),
            center + new Vector2(-0.5f, 0.5f),
            center + new Vector2(0.5f, -0.5f),
            center + new Vector2(1f, 0f),
        ];
    }

    /// <summary>A one-segment curve from <paramref name="first"/> to <paramref name="last"/>, leaving upwards and arriving from below.</summary>
    public Path(Node first, Node last)
    {
        var a = first.Position;
        var b = last.Position;
        points = [a, a + new Vector2(0f, 1f), b + new Vector2(0f, -1f), b];
    }

    public Vector2 this[int i] => points[i];

    public bool IsClosed
    {
        get => isClosed;
        set
        {
            if (isClosed == value) return;
            isClosed = value;
            if (isClosed)
            {
                points.Add(points[^1] * 2f - points[^2]);
                points.Add(points[0] * 2f - points[1]);
                if (autoSetControlPoints)
                {
                    AutoSetAnchorControlPoints(0);
                    AutoSetAnchorControlPoints(points.Count - 3);
                }
            }
            else
            {
                points.RemoveRange(points.Count - 2, 2);
                if (autoSetControlPoints) AutoSetStartAndEndControls();
            }
        }
    }

    public bool AutoSetControlPoints
    {
        get => autoSetControlPoints;
        set
        {
            if (autoSetControlPoints == value) return;
            autoSetControlPoints = value;
            if (autoSetControlPoints) AutoSetAllControlPoints();
        }
    }

    /// <summary>A copy of every point; writing replaces the list and touches nothing else.</summary>
    public Vector2[] Points
    {
        get => points.ToArray();
        set => points = new List<Vector2>(value);
    }

    public int NumPoints => points.Count;

    /// <summary>Curve samples evaluated on this thread so far: the work measure budgets are written in.</summary>
    public static long SamplesTaken => samplesTaken;

    public int NumSegments => points.Count / 3;

    /// <summary>Moves the two end anchors onto the nodes; the handles stay where they are.</summary>
    public void UpdateBorderPoints(Node first, Node last)
    {
        points[0] = first.Position;
        points[^1] = last.Position;
    }

    public void AddSegment(Vector2 anchorPos)
    {
        points.Add(points[^1] * 2f - points[^2]);
        points.Add((points[^1] + anchorPos) * 0.5f);
        points.Add(anchorPos);
        if (autoSetControlPoints) AutoSetAllAffectedControlPoints(points.Count - 1);
    }

    public void SplitSegment(Vector2 anchorPos, int segmentIndex)
    {
        int at = segmentIndex * 3 + 2;
        points.InsertRange(at, [Vector2.Zero, anchorPos, Vector2.Zero]);
        if (autoSetControlPoints) AutoSetAllAffectedControlPoints(segmentIndex * 3 + 3);
        else AutoSetAnchorControlPoints(segmentIndex * 3 + 3);
    }

    /// <summary>Removes an anchor with its two handles, unless that would leave fewer segments than the curve needs.</summary>
    public void DeleteSegment(int anchorIndex)
    {
        int segments = NumSegments;
        if (segments < 2 || (isClosed && segments <= 2)) return;
        if (anchorIndex == 0)
        {
            if (isClosed) points[^1] = points[2];
            points.RemoveRange(0, 3);
        }
        else if (anchorIndex == points.Count - 1 && !isClosed)
        {
            points.RemoveRange(anchorIndex - 2, 3);
        }
        else
        {
            points.RemoveRange(anchorIndex - 1, 3);
        }
    }

    public Vector2[] GetPointsInSegment(int i) =>
        [points[i * 3], points[i * 3 + 1], points[i * 3 + 2], points[LoopIndex(i * 3 + 3)]];

    /// <summary>
    /// Moves point i. An anchor carries its handles along; a handle keeps the opposite handle of its anchor on one
    /// straight line through the anchor. With automatic controls the handles are recomputed and cannot be moved.
    /// </summary>
    public void MovePoint(int i, Vector2 pos)
    {
        var delta = pos - points[i];
        bool isAnchor = i % 3 == 0;
        if (!isAnchor && autoSetControlPoints) return;

        points[i] = pos;
        if (autoSetControlPoints)
        {
            AutoSetAllAffectedControlPoints(i);
            return;
        }

        int count = points.Count;
        if (isAnchor)
        {
            if (i + 1 < count || isClosed) points[LoopIndex(i + 1)] += delta;
            if (i - 1 >= 0 || isClosed) points[LoopIndex(i - 1)] += delta;
            return;
        }

        bool nextIsAnchor = (i + 1) % 3 == 0;
        int opposite = nextIsAnchor ? i + 2 : i - 2;
        int anchor = nextIsAnchor ? i + 1 : i - 1;
        if ((opposite >= 0 && opposite < count) || isClosed)
        {
            var anchorPos = points[LoopIndex(anchor)];
            float distance = Planar.Distance(anchorPos, points[LoopIndex(opposite)]);
            var direction = Planar.Normalize(anchorPos - pos);
            points[LoopIndex(opposite)] = anchorPos + direction * distance;
        }
    }

    /// <summary>
    /// Points <paramref name="spacing"/> apart measured along the chords between samples of the curve, taken about
    /// 10 × <paramref name="resolution"/> times per unit of estimated segment length. The first point is anchor 0;
    /// the length left over at the end is carried nowhere, so the last anchor appears only on an exact multiple.
    /// </summary>
    public Vector2[] CalculateEvenlySpacedPoints(float spacing, float resolution = 1f)
    {
        if (!(spacing > 0f) || !(resolution > 0f))
        {
            // Either would never finish: the distance carried could not be used up, or t would never pass 1.
            Debug.LogError($"Evenly spaced points need a positive spacing and resolution, not {spacing} and {resolution}.");
            return points.Count == 0 ? [] : [points[0]];
        }
        if (points.Count == 0)
        {
            Debug.LogError("Evenly spaced points need a curve with at least one point.");
            return [];
        }
        if (!Affordable(spacing, resolution)) return [points[0]];

        var pool = ArrayPool<Vector2>.Shared;
        var buffer = pool.Rent(256);
        int count = 0;
        try
        {
            var previous = points[0];
            buffer[count++] = previous;
            float carried = 0f;
            int segments = NumSegments;
            for (int k = 0; k < segments; k++)
            {
                var p0 = points[k * 3];
                var p1 = points[k * 3 + 1];
                var p2 = points[k * 3 + 2];
                var p3 = points[LoopIndex(k * 3 + 3)];
                float step = 1f / Divisions(p0, p1, p2, p3, resolution);
                float t = 0f;
                while (t <= 1f)
                {
                    t += step;
                    samplesTaken++;
                    var sample = Bezier.EvaluateCubic(p0, p1, p2, p3, t);
                    carried += Planar.Distance(previous, sample);
                    while (carried >= spacing)
                    {
                        float overshoot = carried - spacing;
                        var placed = sample + Planar.Normalize(previous - sample) * overshoot;
                        if (count == buffer.Length) buffer = Grow(pool, buffer);
                        buffer[count++] = placed;
                        carried = overshoot;
                        previous = placed;
                    }
                    previous = sample;
                }
            }
            return buffer.AsSpan(0, count).ToArray();
        }
        finally
        {
            pool.Return(buffer);
        }
    }

    private static int Divisions(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float resolution)
    {
        float controlNetLength = Planar.Distance(p0, p1) + Planar.Distance(p1, p2) + Planar.Distance(p2, p3);
        float estimatedLength = Planar.Distance(p0, p3) + controlNetLength * 0.5f;
        return (int)MathF.Ceiling(estimatedLength * resolution * 10f);
    }

    /// <summary>
    /// Bounds the loop before it starts. A Bezier curve is never longer than its control polygon and the chords
    /// between samples never longer than the curve, so the polygon over the spacing bounds the points placed; the
    /// divisions are the samples. Within <see cref="MaxPoints"/> divisions a segment's step is at least 2^-22, four
    /// times a float's resolution just below 1, so t always passes 1; and a carried length of at most
    /// <see cref="MaxPoints"/> spacings shrinks with every point placed. Past either bound the curve is refused.
    /// </summary>
    private bool Affordable(float spacing, float resolution)
    {
        double polygon = 0, samples = 0;
        int segments = NumSegments;
        for (int k = 0; k < segments; k++)
        {
            var p0 = points[k * 3];
            var p1 = points[k * 3 + 1];
            var p2 = points[k * 3 + 2];
            var p3 = points[LoopIndex(k * 3 + 3)];
            polygon += (double)Planar.Distance(p0, p1) + Planar.Distance(p1, p2) + Planar.Distance(p2, p3);
            samples += (double)Divisions(p0, p1, p2, p3, resolution) + 1;
        }
        if (!(polygon / spacing + 1 <= MaxPoints))
        {
            Debug.LogError($"A curve {polygon} long would give more than {MaxPoints} evenly spaced points at a spacing of {spacing}; only its first point is given.");
            return false;
        }
        if (!(samples <= MaxPoints))
        {
            Debug.LogError($"A curve {polygon} long would take more than {MaxPoints} samples at a resolution of {resolution}; only its first point is given.");
            return false;
        }
        return true;
    }

    private static Vector2[] Grow(ArrayPool<Vector2> pool, Vector2[] buffer)
    {
        var larger = pool.Rent(buffer.Length * 2);
        buffer.AsSpan().CopyTo(larger);
        pool.Return(buffer);
        return larger;
    }

    /// <summary>Wraps an index into the list both ways, for closed curves.</summary>
    public int LoopIndex(int i) => (i + points.Count) % points.Count;

    // Puts both handles of an anchor on the common tangent, each at half the distance to the neighbouring anchor.
    private void AutoSetAnchorControlPoints(int anchorIndex)
    {
        var anchorPos = points[anchorIndex];
        var direction = Vector2.Zero;
        float distanceBefore = 0f;
        float distanceAfter = 0f;
        int count = points.Count;

        if (anchorIndex - 3 >= 0 || isClosed)
        {
            var offset = points[LoopIndex(anchorIndex - 3)] - anchorPos;
            direction += Planar.Normalize(offset);
            distanceBefore = Planar.Length(offset);
        }
        if (anchorIndex + 3 < count || isClosed)
        {
            var offset = points[LoopIndex(anchorIndex + 3)] - anchorPos;
            direction -= Planar.Normalize(offset);
            distanceAfter = -Planar.Length(offset);
        }
        direction = Planar.Normalize(direction);

        int incoming = anchorIndex - 1;
        if ((incoming >= 0 && incoming < count) || isClosed)
            points[LoopIndex(incoming)] = anchorPos + direction * distanceBefore * 0.5f;
        int outgoing = anchorIndex + 1;
        if ((outgoing >= 0 && outgoing < count) || isClosed)
            points[LoopIndex(outgoing)] = anchorPos + direction * distanceAfter * 0.5f;
    }

    // The free ends of an open curve get handles half way to the next handle.
    private void AutoSetStartAndEndControls()
    {
        if (isClosed) return;
        int count = points.Count;
        points[1] = (points[0] + points[2]) * 0.5f;
        points[count - 2] = (points[count - 1] + points[count - 3]) * 0.5f;
    }

    private void AutoSetAllControlPoints()
    {
        for (int i = 0; i < points.Count; i += 3) AutoSetAnchorControlPoints(i);
        AutoSetStartAndEndControls();
    }

    private void AutoSetAllAffectedControlPoints(int updatedAnchorIndex)
    {
        int count = points.Count;
        for (int i = updatedAnchorIndex - 3; i <= updatedAnchorIndex + 3; i += 3)
        {
            if ((i >= 0 && i < count) || isClosed) AutoSetAnchorControlPoints(LoopIndex(i));
        }
        AutoSetStartAndEndControls();
    }
}
