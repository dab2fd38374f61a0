using System.Numerics;

namespace Game;

/// <summary>Quadratic and cubic Bezier evaluation by repeated clamped linear interpolation.</summary>
public static class Bezier
{
    public static Vector2 EvaluateQuadratic(Vector2 a, Vector2 b, Vector2 c, float t)
    {
        var p0 = Lerp(a, b, t);
        var p1 = Lerp(b, c, t);
        return Lerp(p0, p1, t);
    }

    public static Vector2 EvaluateCubic(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float t)
    {
        var p0 = EvaluateQuadratic(a, b, c, t);
        var p1 = EvaluateQuadratic(b, c, d, t);
        return Lerp(p0, p1, t);
    }

    /// <summary>p + (q − p) × t with t clamped to [0, 1], so any t past 1 lands exactly on q.</summary>
    public static Vector2 Lerp(Vector2 p, Vector2 q, float t)
    {
        if (t < 0f) t = 0f;
        else if (t > 1f) t = 1f;
        return new Vector2(p.X + (q.X - p.X) * t, p.Y + (q.Y - p.Y) * t);
    }
}
