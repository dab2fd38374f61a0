namespace Whistlestop.Engine;

public sealed class UIImage : UIElement
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Corner rounding as a fraction of the shorter side, for plain panels.</summary>
    public float Roundness { get; set; }
}
