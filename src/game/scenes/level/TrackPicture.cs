using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>Draws a track as two rails on sleepers over a gravel bed, following its evenly spaced points.</summary>
public static class TrackPicture
{
    public const int BallastOrder = -34;
    public const int SleeperOrder = -31;
    public const int RailOrder = -29;

    private const float Spacing = 0.1f;
    private const int PointsPerSleeper = 5;
    private const float Gauge = 0.42f;
    private static readonly Color BallastEdge = new(0.6f, 0.53f, 0.42f, 1f);
    private static readonly Color Ballast = new(0.8f, 0.72f, 0.58f, 1f);
    private static readonly Color RailEdge = new(0.24f, 0.26f, 0.31f, 1f);
    private static readonly Color RailTop = new(0.83f, 0.87f, 0.92f, 1f);
    private static readonly Color SleeperWood = new(0.55f, 0.36f, 0.2f, 1f);
    private static readonly Vector2 SleeperSize = new(0.2f, 0.75f);

    public static GameObject Draw(string name, Path path, Transform parent, Texture? sleeper)
    {
        var root = new GameObject(name, parent);
        var points = path.CalculateEvenlySpacedPoints(Spacing, 1);
        if (points.Length < 2) return root;

        AddLine(root, "Ballast edge", points, 0.82f, BallastEdge, BallastOrder);
        AddLine(root, "Ballast", points, 0.7f, Ballast, BallastOrder + 1);

        var sleepers = new GameObject("Sleepers", root.Transform);
        for (int i = PointsPerSleeper / 2; i < points.Length; i += PointsPerSleeper)
        {
            var along = Heading(points, i);
            var go = new GameObject("Sleeper", sleepers.Transform);
            go.Transform.LocalPosition = new Vector3(points[i], 0);
            // The sleeper picture lies across the track along its own y axis.
            go.Transform.LocalRotation = MathF.Atan2(along.Y, along.X) * (180f / MathF.PI);
            if (sleeper != null)
            {
                var sprite = go.AddComponent<SpriteRenderer>();
                sprite.Texture = sleeper;
                sprite.PixelsPerUnit = LevelPictures.PixelsPerUnit;
                sprite.SortingOrder = SleeperOrder;
            }
            else
            {
                var shape = go.AddComponent<ShapeRenderer>();
                shape.Shape = ShapeKind.Rectangle;
                shape.Size = SleeperSize;
                shape.Color = SleeperWood;
                shape.SortingOrder = SleeperOrder;
            }
        }

        for (int side = -1; side <= 1; side += 2)
        {
            var rail = new Vector2[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                var along = Heading(points, i);
                rail[i] = points[i] + new Vector2(-along.Y, along.X) * (side * Gauge * 0.5f);
            }
            AddLine(root, "Rail edge", rail, 0.075f, RailEdge, RailOrder);
            AddLine(root, "Rail", rail, 0.035f, RailTop, RailOrder + 1);
        }
        return root;
    }

    private static void AddLine(GameObject root, string name, Vector2[] points, float width, Color color, int order)
    {
        var line = new GameObject(name, root.Transform).AddComponent<LineRenderer>();
        line.Points = points;
        line.Width = width;
        line.Color = color;
        line.SortingOrder = order;
    }

    /// <summary>Unit direction of the track at point i, from its neighbours.</summary>
    private static Vector2 Heading(Vector2[] points, int i)
    {
        var a = points[Math.Max(i - 1, 0)];
        var b = points[Math.Min(i + 1, points.Length - 1)];
        var d = b - a;
        return d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.UnitX;
    }
}
