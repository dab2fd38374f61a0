using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>A polyline of a given width in the object's local space.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector2[] Points { get; set; } = [];

    public float Width { get; set; } = 0.1f;

    public bool Loop { get; set; }
}
