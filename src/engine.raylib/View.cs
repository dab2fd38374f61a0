using System.Numerics;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// World to screen pixels through an orthographic camera: world y up, screen y down, origin top-left. The world is
/// laid on whole pixels: the screen's top-left corner sits on a whole pixel of the world's own pixel grid (world
/// point times pixels per unit, y down), so pictures of the world kept between frames land exactly where they
/// were drawn, wherever the camera goes.
/// </summary>
internal readonly struct View
{
    public View(Vector2 cameraPosition, float orthographicSize, int width, int height)
        : this(height / (2f * Math.Max(1e-4f, orthographicSize)), default)
    {
        Origin = new Vector2(
            MathF.Round(cameraPosition.X * PixelsPerUnit - width / 2f),
            MathF.Round(-cameraPosition.Y * PixelsPerUnit - height / 2f));
        Matrix = Matrix3x2.CreateScale(PixelsPerUnit, -PixelsPerUnit) * Matrix3x2.CreateTranslation(-Origin);
    }

    private View(float pixelsPerUnit, Vector2 origin)
    {
        PixelsPerUnit = pixelsPerUnit;
        Origin = origin;
        Matrix = Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit) * Matrix3x2.CreateTranslation(-origin);
    }

    public Matrix3x2 Matrix { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The top-left corner of what this view shows, in the world's pixel grid (whole pixels).</summary>
    public Vector2 Origin { get; }

    public static View Of(Camera? camera)
    {
        if (camera == null) return new View(Vector2.Zero, 5f, Screen.Width, Screen.Height);
        var p = camera.Transform.Position;
        return new View(new Vector2(p.X, p.Y), camera.OrthographicSize, Screen.Width, Screen.Height);
    }

    /// <summary>The same scale, showing the world from another corner of the pixel grid.</summary>
    public View At(Vector2 origin) => new(PixelsPerUnit, origin);

    public Vector2 ToScreen(Vector2 world) => Vector2.Transform(world, Matrix);

    /// <summary>Local space of a transform straight to screen pixels.</summary>
    public Matrix3x2 Of(Transform t) => t.WorldMatrix * Matrix;
}
