using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>A picture centred on its pivot. Its size in world units comes from the texture and pixels-per-unit unless set.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2? size;

    public Texture? Texture { get; set; }

    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>0..1 within the picture; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public bool FlipX { get; set; }

    public Vector2 Size
    {
        get => size ?? (Texture == null ? Vector2.One : new Vector2(Texture.Width, Texture.Height) / PixelsPerUnit);
        set => size = value;
    }
}
