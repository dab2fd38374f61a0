namespace Whistlestop.Engine;

/// <summary>
/// A ring that fills clockwise from the top, for a press-and-hold: <see cref="Fill"/> 0 shows only the track,
/// 1 the whole ring. Its <see cref="UIElement.Size"/> is the outer diameter box.
/// </summary>
public sealed class UIRing : UIElement
{
    public float Fill { get; set; }

    /// <summary>Width of the ring in reference pixels.</summary>
    public float Thickness { get; set; } = 12f;

    public Color Color { get; set; } = Color.White;

    public Color TrackColor { get; set; } = new(1f, 1f, 1f, 0.35f);
}
