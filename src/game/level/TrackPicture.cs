using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Draws a track as one textured strip along its curve: the track picture (gravel, sleepers and rails) repeats once
/// per map unit along the strip, so the rails bend smoothly with the curve. A second strip with the rails alone goes
/// over every track, so where tracks part at a switch each keeps both its rails instead of one strip's gravel
/// covering the other's. A map's tracks are drawn all together by <see cref="MergedTracks"/>, to the same picture.
/// </summary>
public static class TrackPicture
{
    public const int Order = -30;

    /// <summary>Above every track's gravel and sleepers, below the buildings.</summary>
    public const int RailsOrder = Order + 1;

    /// <summary>Width of the track picture across the rails, in map units.</summary>
    public const float Width = 0.75f;

    private const float Spacing = 0.1f;

    /// <summary>
    /// How far, in map units, merging samples may move any place of the picture from where the fine samples draw it:
    /// about a tenth of a pixel in the game, a quarter at the editor's closest zoom.
    /// </summary>
    internal const float Flatness = 0.001f;

    public static MeshRenderer? Draw(string name, Path path, Transform parent, Texture? picture) =>
        Draw(name, path, parent, picture, null);

    /// <summary>The track strip, and above it the rails strip when <paramref name="rails"/> is given.</summary>
    public static MeshRenderer? Draw(string name, Path path, Transform parent, Texture? picture, Texture? rails)
    {
        var mesh = Strip(path, out float length);
        if (mesh == null) return null;
        var scale = new Vector2(Repeats(length), 1f);
        var renderer = AddStrip(name, parent, mesh, picture, scale, Order);
        // The rails share the strip's mesh: the two pictures line up exactly.
        if (rails != null) AddStrip(name + " rails", parent, mesh, rails, scale, RailsOrder);
        return renderer;
    }

    /// <summary>
    /// The strip along a curve: a pair of vertices across the curve at every sample, left then right. It starts and
    /// ends exactly on the end anchors and crosses them square to the curve's own tangent there, so strips meeting at
    /// a node with a common tangent share their end edge and leave no gap.
    /// </summary>
    public static Mesh? Strip(Path path, out float length) => Strip(path, out length, Flatness);

    /// <param name="flatness">How far samples may be merged (see <see cref="Kept"/>); zero or less keeps every one.</param>
    internal static Mesh? Strip(Path path, out float length, float flatness)
    {
        var (points, tangents) = Centreline(path);
        length = 0f;
        int n = points.Count;
        if (n < 2) return null;
        var along = new float[n];
        for (int i = 1; i < n; i++) along[i] = along[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        length = along[n - 1] > 0 ? along[n - 1] : 1f;
        var lefts = new Vector2[n];
        var rights = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var left = new Vector2(-tangents[i].Y, tangents[i].X) * (Width * 0.5f);
            lefts[i] = points[i] + left;
            rights[i] = points[i] - left;
        }
        var kept = Kept(lefts, rights, along, flatness);
        int m = kept.Count;
        var vertices = new Vector2[2 * m];
        var uv = new Vector2[2 * m];
        for (int j = 0; j < m; j++)
        {
            int i = kept[j];
            vertices[2 * j] = lefts[i];
            vertices[2 * j + 1] = rights[i];
            float u = along[i] / length;
            uv[2 * j] = new Vector2(u, 1f);
            uv[2 * j + 1] = new Vector2(u, 0f);
        }
        var triangles = new int[6 * (m - 1)];
        for (int j = 0; j < m - 1; j++)
        {
            int a = 2 * j, t = 6 * j;
            triangles[t] = a;
            triangles[t + 1] = a + 2;
            triangles[t + 2] = a + 1;
            triangles[t + 3] = a + 1;
            triangles[t + 4] = a + 2;
            triangles[t + 5] = a + 3;
        }
        return new Mesh { Vertices = vertices, Uv = uv, Triangles = triangles };
    }

    /// <summary>
    /// The samples the strip needs: both ends, and every sample whose picture column a longer quad would otherwise
    /// draw more than <paramref name="flatness"/> away from where the fine strip draws it. Straight runs become a
    /// single quad with the very picture the fine samples gave; bends keep most of theirs. Every thin quad costs
    /// the software renderer a set-up and a pass over each block of pixels it touches.
    /// </summary>
    internal static List<int> Kept(Vector2[] lefts, Vector2[] rights, float[] along, float flatness)
    {
        int n = along.Length;
        var kept = new List<int> { 0 };
        float limit = flatness * flatness;
        int from = 0;
        while (from < n - 1)
        {
            // The quad from a sample reaches as far as it covers the samples it spans. Trying ever longer quads one
            // sample at a time would look at a straight run's samples once per sample; doubling the reach until it
            // fails, then halving the gap, looks at them a few times per doubling.
            int good = from + 1;
            if (flatness > 0f)
            {
                int bad = -1;
                for (int step = 1; good < n - 1; step *= 2)
                {
                    int probe = Math.Min(n - 1, good + step);
                    if (!Covers(lefts, rights, along, from, probe, limit))
                    {
                        bad = probe;
                        break;
                    }
                    good = probe;
                }
                while (bad - good > 1)
                {
                    int middle = good + (bad - good) / 2;
                    if (Covers(lefts, rights, along, from, middle, limit)) good = middle;
                    else bad = middle;
                }
            }
            kept.Add(good);
            from = good;
        }
        return kept;
    }

    /// <summary>Samples looked at by the covering test on this thread so far: the work that merging the strip costs.</summary>
    internal static long CoverSamples => coverSamples;

    [ThreadStatic]
    private static long coverSamples;

    private static bool Covers(Vector2[] lefts, Vector2[] rights, float[] along, int from, int to, float limit)
    {
        float span = along[to] - along[from];
        if (span <= 0f) return false;
        for (int k = from + 1; k < to; k++)
        {
            coverSamples++;
            // Where the picture's column through sample k lands: at both edges, and where it crosses the quad's
            // diagonal (its two triangles bend the column there when the edges differ in length, as on a bend).
            float s = (along[k] - along[from]) / span;
            if (Vector2.DistanceSquared(lefts[k], Vector2.Lerp(lefts[from], lefts[to], s)) > limit) return false;
            if (Vector2.DistanceSquared(rights[k], Vector2.Lerp(rights[from], rights[to], s)) > limit) return false;
            var column = Vector2.Lerp(rights[k], lefts[k], s);
            if (Vector2.DistanceSquared(column, Vector2.Lerp(rights[from], lefts[to], s)) > limit) return false;
        }
        return true;
    }

    private static MeshRenderer AddStrip(string name, Transform parent, Mesh mesh, Texture? picture, Vector2 scale, int order)
    {
        var renderer = new GameObject(name, parent).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Texture = picture;
        renderer.TextureScale = scale;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>
    /// How many times the track picture repeats along a strip of this length: a whole number, about one per map
    /// unit, so every strip starts and ends at the same place in the picture and the sleepers run on evenly where
    /// tracks meet.
    /// </summary>
    public static float Repeats(float length) => MathF.Max(1f, MathF.Round(length));

    /// <summary>
    /// Samples every segment at even steps of its parameter, about <see cref="Spacing"/> apart, from t = 0 to exactly
    /// t = 1, with the unit tangent at each sample (evenly spaced points by length would stop short of the last anchor).
    /// </summary>
    internal static (List<Vector2> Points, List<Vector2> Tangents) Centreline(Path path)
    {
        var points = new List<Vector2>();
        var tangents = new List<Vector2>();
        int segments = path.NumSegments;
        for (int k = 0; k < segments; k++)
        {
            var s = path.GetPointsInSegment(k);
            float estimate = Vector2.Distance(s[0], s[3])
                + (Vector2.Distance(s[0], s[1]) + Vector2.Distance(s[1], s[2]) + Vector2.Distance(s[2], s[3])) * 0.5f;
            int steps = Math.Max(1, (int)MathF.Ceiling(estimate / Spacing));
            for (int i = k == 0 ? 0 : 1; i <= steps; i++)
            {
                float t = i == steps ? 1f : (float)i / steps;
                var tangent = Tangent(s, t);
                if (i == steps && k + 1 < segments)
                {
                    // A shared anchor: halfway between this segment's end and the next one's start, should they differ.
                    var next = Tangent(path.GetPointsInSegment(k + 1), 0f);
                    var sum = tangent + next;
                    if (sum.LengthSquared() > 1e-8f) tangent = Vector2.Normalize(sum);
                }
                points.Add(i == steps ? s[3] : i == 0 ? s[0] : Bezier.EvaluateCubic(s[0], s[1], s[2], s[3], t));
                tangents.Add(tangent);
            }
        }
        return (points, tangents);
    }

    /// <summary>The unit tangent of one cubic segment; at an end whose handle sits on its anchor, the direction the curve leaves in.</summary>
    private static Vector2 Tangent(Vector2[] s, float t)
    {
        float m = 1f - t;
        var d = 3f * (m * m * (s[1] - s[0]) + 2f * m * t * (s[2] - s[1]) + t * t * (s[3] - s[2]));
        if (d.LengthSquared() < 1e-10f)
            d = t < 0.5f ? FirstApart(s[0], s[1], s[2], s[3]) : -FirstApart(s[3], s[2], s[1], s[0]);
        return d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.UnitX;
    }

    private static Vector2 FirstApart(Vector2 from, Vector2 a, Vector2 b, Vector2 c)
    {
        if (Vector2.DistanceSquared(from, a) > 1e-10f) return a - from;
        if (Vector2.DistanceSquared(from, b) > 1e-10f) return b - from;
        return c - from;
    }
}
