namespace Whistlestop.Engine;

public abstract class Renderer : Component
{
    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    /// <summary>
    /// Stays as it is: same place, look and order, frame after frame (the ground of a map, its tracks). A painter
    /// may keep what it drew of it instead of drawing it anew every frame; a change is still seen, and costs
    /// drawing all of it again.
    /// </summary>
    public bool Static { get; set; }
}
