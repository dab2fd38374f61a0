using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The picture on the card of a level made at home, drawn from the level's own map: its ground, scenery, tracks and
/// buildings, the whole map shrunk to fit the window of the card's frame (<see cref="FramePicture"/>), which is
/// drawn over it. Everything lies under one object scaled from map units, so the card's grow under the pointer
/// takes the picture along.
/// </summary>
public static class LevelMiniature
{
    public const string FramePicture = "pictures/ui/level-own.png";

    /// <summary>The frame's window as a share of the card's width and height (432 × 252 of its 480 × 300 pixels), centred.</summary>
    public static readonly Vector2 Window = new(432f / 480f, 252f / 300f);

    /// <summary>How far the frame's border reaches in from the window's edge, as a share of the card's width: what may hang over.</summary>
    private const float Border = 24f / 480f;

    private const float MeadowTile = 8f;
    private const float GravelWidth = 1.5f;
    private const float RailsWidth = 0.55f;
    private static readonly Color Gravel = new(0.72f, 0.6f, 0.46f);
    private static readonly Color Rails = new(0.42f, 0.4f, 0.4f);

    /// <summary>
    /// Draws the level into a card <paramref name="cardSize"/> world units large, centred on <paramref name="card"/>,
    /// at <paramref name="order"/>, in the order a map is drawn: ground, flat scenery, tracks, then buildings and
    /// standing scenery from the top of the map down. A piece that would stick out past the frame is left out.
    /// </summary>
    public static Transform Draw(Level level, Transform card, Vector2 cardSize, int order)
    {
        var file = level.File;
        var window = cardSize * Window;
        float scale = MathF.Min(window.X / MathF.Max(file.size.x, 1f), window.Y / MathF.Max(file.size.y, 1f));
        var root = new GameObject("Miniature", card);
        root.Transform.LocalScale = new Vector3(scale, scale, 1f);
        // The window and what may hang over its edge, in map units.
        var half = window / 2f / scale;
        var reach = half + new Vector2(cardSize.X * Border / scale);

        Ground(root.Transform, file.pictures.meadow, half * 2f, order);
        foreach (var piece in file.scenery)
            if (piece.ground) Piece(root.Transform, piece.picture, new Vector2(piece.x, piece.y), reach, order);
        var curves = level.Paths.dataPath;
        var lines = new List<Vector2[]>();
        for (int i = 0; i < curves.Length; i++) lines.Add(curves[i].ToPath().CalculateEvenlySpacedPoints(0.5f));
        foreach (var points in lines) Line(root.Transform, "Gravel", points, GravelWidth, Gravel, order);
        foreach (var points in lines) Line(root.Transform, "Rails", points, RailsWidth, Rails, order);

        var standing = new List<(string Picture, Vector2 At)>();
        foreach (var b in file.buildings) standing.Add((b.picture, new Vector2(b.x, b.y)));
        foreach (var piece in file.scenery)
            if (!piece.ground) standing.Add((piece.picture, new Vector2(piece.x, piece.y)));
        standing.Sort((a, b) => b.At.Y.CompareTo(a.At.Y));
        foreach (var (picture, at) in standing) Piece(root.Transform, picture, at, reach, order);
        return root.Transform;
    }

    // Tiles that exactly fill the window, each stretched a little so none runs past its edge.
    private static void Ground(Transform root, string picture, Vector2 size, int order)
    {
        if (picture.Length == 0) return;
        var tile = Assets.Texture(picture);
        int columns = Math.Max(1, (int)MathF.Ceiling(size.X / MeadowTile));
        int rows = Math.Max(1, (int)MathF.Ceiling(size.Y / MeadowTile));
        var each = new Vector2(size.X / columns, size.Y / rows);
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                var go = new GameObject("Tile", root);
                go.Transform.LocalPosition = new Vector3(-size.X / 2f + (x + 0.5f) * each.X, -size.Y / 2f + (y + 0.5f) * each.Y, 0f);
                var sprite = go.AddComponent<SpriteRenderer>();
                sprite.Texture = tile;
                sprite.Size = each + new Vector2(0.02f);
                sprite.SortingOrder = order;
            }
    }

    private static void Piece(Transform root, string picture, Vector2 at, Vector2 reach, int order)
    {
        if (picture.Length == 0) return;
        var texture = Assets.Texture(picture);
        var half = new Vector2(texture.Width, texture.Height) / LevelPictures.PixelsPerUnit / 2f;
        if (at.X - half.X < -reach.X || at.X + half.X > reach.X || at.Y - half.Y < -reach.Y || at.Y + half.Y > reach.Y) return;
        var go = new GameObject(System.IO.Path.GetFileNameWithoutExtension(picture), root);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.PixelsPerUnit = LevelPictures.PixelsPerUnit;
        sprite.SortingOrder = order;
    }

    private static void Line(Transform root, string name, Vector2[] points, float width, Color color, int order)
    {
        if (points.Length < 2) return;
        var line = new GameObject(name, root).AddComponent<LineRenderer>();
        line.Points = points;
        line.Width = width;
        line.Color = color;
        line.SortingOrder = order;
    }
}
