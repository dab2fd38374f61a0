using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// All tracks of a map drawn as two meshes. The first holds every track's strip, in the order given, and lays the
/// rails picture over the track picture in the same pass wherever no other strip comes near. The second, above all of
/// the first, holds the rails of the quads that another strip touches or crosses (at switches, and where tracks meet
/// end to end), so there each track keeps both its rails over the other's gravel. The picture is the one a strip and a
/// rails strip per track give, for about half the triangles: no pixel is covered by two quads unless both quads are in
/// the second mesh, and there the order of drawing is that of separate strips.
/// </summary>
public static class MergedTracks
{
    /// <summary>How close, in map units, two quads may come before they count as touching: well over a pixel.</summary>
    public const float Near = 0.02f;

    private const float Cell = 1f;

    /// <summary>One quad of a strip: its corners and where it runs in the picture.</summary>
    internal readonly record struct Quad(Vector2 L0, Vector2 R0, Vector2 L1, Vector2 R1, float U0, float U1, int Strip, int Index);

    /// <summary>The two meshes for these tracks, and the rails picture over it all when <paramref name="rails"/> is given.</summary>
    public static MeshRenderer? Draw(string name, IReadOnlyList<Path> paths, Transform parent, Texture? picture, Texture? rails) =>
        Add(name, Plan(paths, rails != null), parent, picture, rails);

    /// <summary>
    /// The meshes alone, without any object: plain arithmetic on the paths, so a level's can be worked out on a
    /// worker before its scene is built. <paramref name="withRails"/>: a rails picture will be laid over them.
    /// </summary>
    public static Meshes Plan(IReadOnlyList<Path> paths, bool withRails)
    {
        var quads = Quads(paths);
        if (quads.Count == 0) return new Meshes(null, null);
        var touched = withRails ? Touched(quads) : null;
        var strip = Mesh(quads, _ => true, touched);
        if (touched == null) return new Meshes(strip, null);
        var crossing = Mesh(quads, i => touched[i], null);
        return new Meshes(strip, crossing.Triangles.Length > 0 ? crossing : null, WithRails: true);
    }

    /// <summary>The planned meshes as objects under <paramref name="parent"/>; the first mesh's renderer, none without quads.</summary>
    public static MeshRenderer? Add(string name, Meshes meshes, Transform parent, Texture? picture, Texture? rails)
    {
        if (meshes.Strip == null) return null;
        var renderer = AddStrip(name, parent, meshes.Strip, picture, TrackPicture.Order);
        if (rails == null || !meshes.WithRails) return renderer;
        renderer.Overlay = rails;
        if (meshes.Crossing != null) AddStrip(name + " rails", parent, meshes.Crossing, rails, TrackPicture.RailsOrder);
        return renderer;
    }

    /// <summary>The tracks' strip (none without quads) and the rails where strips touch (none where none do).</summary>
    public sealed record Meshes(Mesh? Strip, Mesh? Crossing, bool WithRails = false);

    /// <summary>Every quad of every track's strip, in the order given; u carries each strip's whole number of pictures.</summary>
    internal static List<Quad> Quads(IReadOnlyList<Path> paths)
    {
        var quads = new List<Quad>();
        for (int s = 0; s < paths.Count; s++)
        {
            var strip = TrackPicture.Strip(paths[s], out float length);
            if (strip == null) continue;
            float repeats = TrackPicture.Repeats(length);
            var v = strip.Vertices;
            for (int j = 0; j + 3 < v.Length; j += 2)
                quads.Add(new Quad(v[j], v[j + 1], v[j + 2], v[j + 3], strip.Uv[j].X * repeats, strip.Uv[j + 2].X * repeats, s, j / 2));
        }
        return quads;
    }

    /// <summary>
    /// For each quad, whether another quad comes within <see cref="Near"/> of it: any quad of another strip, or of its
    /// own strip other than its neighbours along it (which share an edge with it, and no pixel).
    /// </summary>
    internal static bool[] Touched(List<Quad> quads)
    {
        var touched = new bool[quads.Count];
        var cells = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < quads.Count; i++)
        {
            foreach (var cell in Cells(quads[i]))
            {
                if (!cells.TryGetValue(cell, out var list)) cells[cell] = list = new List<int>();
                list.Add(i);
            }
        }
        Span<Vector2> a = stackalloc Vector2[3];
        Span<Vector2> b = stackalloc Vector2[3];
        foreach (var list in cells.Values)
        {
            // A quad already found touching needs no further partner of its own: it is looked at only as the partner
            // of one not yet found, which stops at its first partner, looked for outwards from its own place in the
            // cell's list (quads of one strip are listed in order along it). Where many quads lie on one another
            // (short quads on a fine curve, depots built one on another) that is a few looks each, not one per pair.
            for (int i = 0; i < list.Count; i++)
            {
                int p = list[i];
                if (touched[p]) continue;
                for (int d = 1; d < list.Count && !touched[p]; d++)
                {
                    if (i + d < list.Count) Try(p, list[i + d], a, b);
                    if (i - d >= 0 && !touched[p]) Try(p, list[i - d], a, b);
                    if (i + d >= list.Count && i - d < 0) break;
                }
            }
        }
        return touched;

        void Try(int p, int q, Span<Vector2> a, Span<Vector2> b)
        {
            if (quads[p].Strip == quads[q].Strip && Math.Abs(quads[p].Index - quads[q].Index) == 1) return;
            pairsTried++;
            if (Touch(quads[p], quads[q], a, b)) touched[p] = touched[q] = true;
        }
    }

    /// <summary>Pairs of quads compared on this thread so far: the work that finding the touching quads costs.</summary>
    internal static long PairsTried => pairsTried;

    [ThreadStatic]
    private static long pairsTried;

    /// <summary>
    /// The grid cells that the quad, grown by <see cref="Near"/>, reaches: column by column, the rows between the lowest
    /// and highest point of the corners' hull in that column. A long slanting quad is in the cells along it, not in
    /// every cell of the box around it.
    /// </summary>
    internal static List<(int X, int Y)> Cells(Quad q)
    {
        Span<Vector2> c = [q.L0, q.R0, q.L1, q.R1];
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)) - Near;
        float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)) + Near;
        var cells = new List<(int, int)>();
        for (int x = (int)MathF.Floor(minX / Cell); x <= (int)MathF.Floor(maxX / Cell); x++)
        {
            float x0 = x * Cell - Near, x1 = (x + 1) * Cell + Near;
            float low = float.PositiveInfinity, high = float.NegativeInfinity;
            // Every segment between two corners, cut to the column: together they bound the hull within it.
            for (int i = 0; i < 4; i++)
            for (int k = i + 1; k < 4; k++)
            {
                var (from, to) = c[i].X <= c[k].X ? (c[i], c[k]) : (c[k], c[i]);
                if (to.X < x0 || from.X > x1) continue;
                float dx = to.X - from.X;
                float y0 = from.Y, y1 = to.Y;
                if (dx > 0f)
                {
                    float slope = (to.Y - from.Y) / dx;
                    if (from.X < x0) y0 = from.Y + slope * (x0 - from.X);
                    if (to.X > x1) y1 = from.Y + slope * (x1 - from.X);
                }
                low = MathF.Min(low, MathF.Min(y0, y1));
                high = MathF.Max(high, MathF.Max(y0, y1));
            }
            if (low > high) continue;
            for (int y = (int)MathF.Floor((low - Near) / Cell); y <= (int)MathF.Floor((high + Near) / Cell); y++) cells.Add((x, y));
        }
        return cells;
    }

    /// <summary>Whether any triangle of one quad comes within <see cref="Near"/> of any triangle of the other.</summary>
    internal static bool Touch(Quad p, Quad q, Span<Vector2> a, Span<Vector2> b)
    {
        for (int s = 0; s < 2; s++)
        {
            Triangle(p, s, a);
            for (int t = 0; t < 2; t++)
            {
                Triangle(q, t, b);
                if (!Apart(a, b) && !Apart(b, a)) return true;
            }
        }
        return false;
    }

    /// <summary>The quad's triangles as the mesh draws them: (left 0, left 1, right 0) and (right 0, left 1, right 1).</summary>
    private static void Triangle(Quad q, int which, Span<Vector2> into)
    {
        if (which == 0)
        {
            into[0] = q.L0;
            into[1] = q.L1;
            into[2] = q.R0;
        }
        else
        {
            into[0] = q.R0;
            into[1] = q.L1;
            into[2] = q.R1;
        }
    }

    /// <summary>Whether one of the first triangle's edges is a line that keeps the two more than <see cref="Near"/> apart.</summary>
    private static bool Apart(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int e = 0; e < 3; e++)
        {
            var edge = a[(e + 1) % 3] - a[e];
            if (edge.LengthSquared() < 1e-12f) continue;
            var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
            float aMin = float.MaxValue, aMax = float.MinValue, bMin = float.MaxValue, bMax = float.MinValue;
            for (int i = 0; i < 3; i++)
            {
                float pa = Vector2.Dot(a[i], axis), pb = Vector2.Dot(b[i], axis);
                aMin = MathF.Min(aMin, pa);
                aMax = MathF.Max(aMax, pa);
                bMin = MathF.Min(bMin, pb);
                bMax = MathF.Max(bMax, pb);
            }
            if (aMax + Near < bMin || bMax + Near < aMin) return true;
        }
        return false;
    }

    /// <summary>
    /// The chosen quads as one mesh, four corners each; with <paramref name="touched"/>, the rails overlay's weights:
    /// on where no other quad comes near, off where the second mesh draws the rails.
    /// </summary>
    internal static Mesh Mesh(List<Quad> quads, Func<int, bool> include, bool[]? touched)
    {
        var vertices = new List<Vector2>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        var overlay = new List<float>();
        for (int i = 0; i < quads.Count; i++)
        {
            if (!include(i)) continue;
            var q = quads[i];
            int a = vertices.Count;
            vertices.AddRange([q.L0, q.R0, q.L1, q.R1]);
            uv.AddRange([new(q.U0, 1f), new(q.U0, 0f), new(q.U1, 1f), new(q.U1, 0f)]);
            triangles.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
            if (touched != null)
            {
                float w = touched[i] ? 0f : 1f;
                overlay.AddRange([w, w, w, w]);
            }
        }
        return new Mesh { Vertices = vertices.ToArray(), Uv = uv.ToArray(), Triangles = triangles.ToArray(), Overlay = overlay.ToArray() };
    }

    private static MeshRenderer AddStrip(string name, Transform parent, Mesh mesh, Texture? picture, int order)
    {
        var renderer = new GameObject(name, parent).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Texture = picture;
        renderer.Tiled = true;
        renderer.SortingOrder = order;
        // A map's tracks are laid once, when it is built.
        renderer.Static = true;
        return renderer;
    }
}
