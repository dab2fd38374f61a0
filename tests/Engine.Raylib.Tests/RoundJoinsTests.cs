using System.Numerics;

namespace Whistlestop.Engine.Raylib.Tests;

/// <summary>
/// A thick polyline drawn with only the sectors of its joins that can show covers what it covers with whole discs:
/// both are laid out here as raylib lays them (a segment a rectangle, a disc 36 sectors of 10°) and filled on a grid
/// four times finer than the pixels, so every place a pixel's centre could fall at is compared.
/// </summary>
public class RoundJoinsTests
{
    private const int Fine = 4;

    public static TheoryData<string, Vector2[], float, bool> Lines => new()
    {
        { "a node's ring", Ring(new Vector2(300.3f, 200.7f), 18f, 48, 1f), 4.8f, true },
        { "a slot's ring, its segments shorter than the line's half width", Ring(new Vector2(40.5f, 60.5f), 9f, 48, 1f), 4.8f, true },
        { "a selected node's ring, drawn the other way round", Ring(new Vector2(100.25f, 90.75f), 20f, 48, -1f), 12f, true },
        { "a small ring wider than it is round", Ring(new Vector2(30f, 30f), 3f, 48, 1f), 6f, true },
        { "a box on the pixel grid", [new(10.5f, 10.5f), new(10.5f, 60.5f), new(90.5f, 60.5f), new(90.5f, 10.5f)], 4f, true },
        { "a box at whole pixels", [new(10f, 10f), new(10f, 60f), new(90f, 60f), new(90f, 10f)], 5f, true },
        { "a turned box", [new(50f, 10f), new(10.3f, 50f), new(50f, 90.6f), new(90f, 50f)], 3.5f, true },
        { "a curve's samples", Curve(new(10f, 80f), new(20f, 10f), new(80f, 90f), new(95f, 15f), 33), 6f, false },
        { "a zigzag with sharp turns", [new(10f, 10f), new(40f, 60f), new(45f, 12f), new(80f, 58f), new(30f, 55f)], 7f, false },
        { "a hairpin", [new(10f, 20f), new(60f, 20f), new(10f, 21.5f)], 5f, false },
        { "a straight line through its points", [new(10f, 10f), new(30f, 20f), new(50f, 30f), new(70f, 40f)], 4f, false },
        { "a point repeated", [new(10f, 10f), new(40f, 30f), new(40f, 30f), new(70f, 12f)], 6f, false },
        { "a closed triangle", [new(20f, 20f), new(80f, 25f), new(40f, 70f)], 8f, true },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_joins_cover_what_whole_discs_cover(string name, Vector2[] points, float width, bool closed)
    {
        float r = width / 2f;
        var (origin, w, h) = Frame(points, r);
        var whole = new bool[w * h];
        var shown = new bool[w * h];
        Segments(points, width, closed, whole, origin, w, h);
        Segments(points, width, closed, shown, origin, w, h);
        for (int i = 0; i < points.Length; i++)
        {
            Disc(points[i], r, 0, RoundJoins.Sectors, whole, origin, w, h);
            var (first, count) = RoundJoins.Showing(points, i, closed, r);
            Disc(points[i], r, first, count, shown, origin, w, h);
        }
        int filled = whole.Count(c => c);
        int differing = 0;
        for (int i = 0; i < whole.Length; i++) if (whole[i] != shown[i]) differing++;
        Assert.True(filled > 0, name);
        Assert.True(differing == 0, $"{name}: {differing} of {filled} places differ");
    }

    public static TheoryData<string, Vector2[], bool, int, int> Counts => new()
    {
        // 7.5° at each point: one sector, or two where the wedge meets a sector's edge.
        { "a node's ring", Ring(new Vector2(300.3f, 200.7f), 18f, 48, 1f), true, 48, 96 },
        { "a ring drawn the other way round", Ring(new Vector2(100f, 90f), 20f, 48, -1f), true, 48, 96 },
        // A right angle is nine sectors, and at most two more for the edges.
        { "a box", [new(10.5f, 10.5f), new(10.5f, 60.5f), new(90.5f, 60.5f), new(90.5f, 10.5f)], true, 36, 44 },
        // The two ends of an open line are whole discs.
        { "an open line of three points", [new(10f, 10f), new(40f, 12f), new(70f, 10f)], false, 73, 75 },
        // Both sides of the repeated point are whole discs, beside a segment of no length.
        { "a point repeated", [new(10f, 10f), new(40f, 30f), new(40f, 30f), new(70f, 12f)], false, 144, 144 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Only_the_sectors_that_show_are_drawn(string name, Vector2[] points, bool closed, int least, int most)
    {
        int sectors = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var (first, count) = RoundJoins.Showing(points, i, closed, 2.4f);
            Assert.InRange(first, 0, RoundJoins.Sectors - 1);
            Assert.InRange(count, 1, RoundJoins.Sectors);
            sectors += count;
        }
        Assert.True(sectors >= least && sectors <= most, $"{name}: {sectors} sectors");
    }

    private static Vector2[] Ring(Vector2 centre, float radius, int count, float turning)
    {
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * (MathF.Tau / count);
            points[i] = centre + new Vector2(MathF.Cos(a), turning * MathF.Sin(a)) * radius;
        }
        return points;
    }

    private static Vector2[] Curve(Vector2 a, Vector2 b, Vector2 c, Vector2 d, int count)
    {
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float t = i / (count - 1f), u = 1f - t;
            points[i] = u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
        }
        return points;
    }

    private static (Vector2 Origin, int Width, int Height) Frame(Vector2[] points, float reach)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var origin = new Vector2(MathF.Floor(min.X - reach - 2f), MathF.Floor(min.Y - reach - 2f));
        return (origin, (int)((max.X + reach + 2f - origin.X) * Fine) + 1, (int)((max.Y + reach + 2f - origin.Y) * Fine) + 1);
    }

    // As raylib's thick line: a rectangle along the segment, half the width to each side.
    private static void Segments(Vector2[] points, float width, bool closed, bool[] grid, Vector2 origin, int w, int h)
    {
        int n = points.Length;
        int segments = closed && n > 2 ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var d = b - a;
            float length = d.Length();
            if (length <= 0f) continue;
            var side = new Vector2(-d.Y, d.X) * (width / (2f * length));
            Triangle(a - side, a + side, b - side, grid, origin, w, h);
            Triangle(a + side, b + side, b - side, grid, origin, w, h);
        }
    }

    // As raylib's circle: sector k from k × 10° to (k + 1) × 10°, its corners on the circle.
    private static void Disc(Vector2 centre, float r, int first, int count, bool[] grid, Vector2 origin, int w, int h)
    {
        for (int j = 0; j < count; j++)
        {
            int k = (first + j) % RoundJoins.Sectors;
            Triangle(centre, Corner(centre, r, k), Corner(centre, r, k + 1), grid, origin, w, h);
        }
    }

    private static Vector2 Corner(Vector2 centre, float r, int k)
    {
        float angle = (MathF.PI / 180f) * (k * RoundJoins.SectorDegrees);
        return new Vector2(centre.X + MathF.Cos(angle) * r, centre.Y + MathF.Sin(angle) * r);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, bool[] grid, Vector2 origin, int w, int h)
    {
        var min = Vector2.Min(a, Vector2.Min(b, c));
        var max = Vector2.Max(a, Vector2.Max(b, c));
        int x0 = Math.Max(0, (int)MathF.Floor((min.X - origin.X) * Fine)), x1 = Math.Min(w - 1, (int)MathF.Ceiling((max.X - origin.X) * Fine));
        int y0 = Math.Max(0, (int)MathF.Floor((min.Y - origin.Y) * Fine)), y1 = Math.Min(h - 1, (int)MathF.Ceiling((max.Y - origin.Y) * Fine));
        float area = Cross(b - a, c - a);
        if (area == 0f) return;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // Places at a pixel's centre, for some placing of the line on the grid.
                var p = origin + new Vector2((x + 0.5f) / Fine, (y + 0.5f) / Fine);
                float e0 = Cross(b - a, p - a), e1 = Cross(c - b, p - b), e2 = Cross(a - c, p - c);
                bool inside = area > 0f ? e0 >= 0f && e1 >= 0f && e2 >= 0f : e0 <= 0f && e1 <= 0f && e2 <= 0f;
                if (inside) grid[y * w + x] = true;
            }
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
