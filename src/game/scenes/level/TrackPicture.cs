using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Draws a track as one textured strip along its evenly spaced points: the track picture (gravel, sleepers
/// and rails) repeats once per map unit along the strip, so the rails bend smoothly with the curve.
/// </summary>
public static class TrackPicture
{
    public const int Order = -30;

    /// <summary>Width of the track picture across the rails, in map units.</summary>
    public const float Width = 0.75f;

    private const float Spacing = 0.1f;

    public static MeshRenderer? Draw(string name, Path path, Transform parent, Texture? picture)
    {
        var points = path.CalculateEvenlySpacedPoints(Spacing, 1);
        if (points.Length < 2) return null;
        int n = points.Length;
        var vertices = new Vector2[2 * n];
        var uv = new Vector2[2 * n];
        var along = new float[n];
        for (int i = 1; i < n; i++) along[i] = along[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        float length = along[n - 1] > 0 ? along[n - 1] : 1f;
        for (int i = 0; i < n; i++)
        {
            var d = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var forward = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.UnitX;
            var left = new Vector2(-forward.Y, forward.X) * (Width * 0.5f);
            vertices[2 * i] = points[i] + left;
            vertices[2 * i + 1] = points[i] - left;
            float u = along[i] / length;
            uv[2 * i] = new Vector2(u, 1f);
            uv[2 * i + 1] = new Vector2(u, 0f);
        }
        var triangles = new int[6 * (n - 1)];
        for (int i = 0; i < n - 1; i++)
        {
            int a = 2 * i, t = 6 * i;
            triangles[t] = a;
            triangles[t + 1] = a + 2;
            triangles[t + 2] = a + 1;
            triangles[t + 3] = a + 1;
            triangles[t + 4] = a + 2;
            triangles[t + 5] = a + 3;
        }
        var renderer = new GameObject(name, parent).AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh { Vertices = vertices, Uv = uv, Triangles = triangles };
        renderer.Texture = picture;
        // One picture per map unit along the track.
        renderer.TextureScale = new Vector2(length, 1f);
        renderer.SortingOrder = Order;
        return renderer;
    }
}
