using System.Numerics;

namespace Game;

/// <summary>
/// Length and direction of 2-vectors, written out component by component so every result is the same
/// single-precision value on every machine.
/// </summary>
internal static class Planar
{
    public static float Length(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    public static float Distance(Vector2 a, Vector2 b) => Length(new Vector2(a.X - b.X, a.Y - b.Y));

    /// <summary>The unit vector along v; vectors too short to have a direction give zero.</summary>
    public static Vector2 Normalize(Vector2 v)
    {
        float m = Length(v);
        return m > 1e-5f ? new Vector2(v.X / m, v.Y / m) : Vector2.Zero;
    }
}
