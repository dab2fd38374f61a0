namespace Whistlestop.Engine;

public sealed class UIImage : UIElement
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Corner rounding as a fraction of the shorter side, for plain panels.</summary>
    public float Roundness { get; set; }

    /// <summary>
    /// Its picture has no see-through pixel: at full opacity it hides what lies under it, so a host need not draw
    /// what it covers (see <see cref="ScreenCover"/>).
    /// </summary>
    public bool Opaque { get; set; }
}
