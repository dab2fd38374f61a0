using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>A filled circle or rectangle, for markers and simple shapes.</summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Circle;

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Width of the outline in world units; with 0 the shape is filled, otherwise only its outline is drawn.</summary>
    public float Outline { get; set; }
}

public enum ShapeKind { Circle, Rectangle }
