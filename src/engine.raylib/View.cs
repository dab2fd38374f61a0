using System.Numerics;

namespace Whistlestop.Engine.Raylib;

/// <summary>World to screen pixels through an orthographic camera: world y up, screen y down, origin top-left.</summary>
internal readonly struct View
{
    public View(Vector2 cameraPosition, float orthographicSize, int width, int height)
    {
        PixelsPerUnit = height / (2f * Math.Max(1e-4f, orthographicSize));
        Matrix = Matrix3x2.CreateTranslation(-cameraPosition.X, -cameraPosition.Y)
            * Matrix3x2.CreateScale(PixelsPerUnit, -PixelsPerUnit)
            * Matrix3x2.CreateTranslation(width / 2f, height / 2f);
    }

    public Matrix3x2 Matrix { get; }

    public float PixelsPerUnit { get; }

    public static View Of(Camera? camera)
    {
        if (camera == null) return new View(Vector2.Zero, 5f, Screen.Width, Screen.Height);
        var p = camera.Transform.Position;
        return new View(new Vector2(p.X, p.Y), camera.OrthographicSize, Screen.Width, Screen.Height);
    }

    public Vector2 ToScreen(Vector2 world) => Vector2.Transform(world, Matrix);

    /// <summary>Local space of a transform straight to screen pixels.</summary>
    public Matrix3x2 Of(Transform t) => t.WorldMatrix * Matrix;
}
