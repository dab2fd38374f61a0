using System.Numerics;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Tells shapes that cannot show from those that might, in screen pixels. A shape is left out only when all its
/// points lie beyond one and the same edge of the screen, so a shape that crosses the screen in any way is
/// drawn; off-screen shapes still cost the software renderer their vertices and set-up.
/// </summary>
public readonly struct ScreenCull(float width, float height)
{
    /// <summary>Pixels beyond the edges that still count as on screen: a smoothed edge reaches a little past its shape.</summary>
    public const float Margin = 2f;

    public float Width { get; } = width;

    public float Height { get; } = height;

    public bool Beyond(Vector2 a, Vector2 b, Vector2 c) =>
        (a.X < -Margin && b.X < -Margin && c.X < -Margin)
        || (a.Y < -Margin && b.Y < -Margin && c.Y < -Margin)
        || (a.X > Width + Margin && b.X > Width + Margin && c.X > Width + Margin)
        || (a.Y > Height + Margin && b.Y > Height + Margin && c.Y > Height + Margin);

    public bool Beyond(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        (a.X < -Margin && b.X < -Margin && c.X < -Margin && d.X < -Margin)
        || (a.Y < -Margin && b.Y < -Margin && c.Y < -Margin && d.Y < -Margin)
        || (a.X > Width + Margin && b.X > Width + Margin && c.X > Width + Margin && d.X > Width + Margin)
        || (a.Y > Height + Margin && b.Y > Height + Margin && c.Y > Height + Margin && d.Y > Height + Margin);

    /// <summary>
    /// Whether the quad a, b, c, d (in order round its edge) encloses no area: a picture scaled to nothing or to a
    /// line shows no pixel, yet drawing it would still upload its picture.
    /// </summary>
    public static bool Empty(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        (a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y) == 0f;

    /// <summary>Whether a set of points, widened by <paramref name="reach"/> pixels all round (a line's half width), lies beyond one edge.</summary>
    public bool Beyond(ReadOnlySpan<Vector2> points, float reach)
    {
        if (points.Length == 0) return true;
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        float m = Margin + reach;
        return max.X < -m || max.Y < -m || min.X > Width + m || min.Y > Height + m;
    }
}
