namespace Whistlestop.Engine;

/// <summary>Something drawn in world space. Lower sorting orders are drawn first; equal orders in creation order.</summary>
public abstract class Renderer : Component
{
    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }
}
