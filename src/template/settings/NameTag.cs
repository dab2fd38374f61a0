using Whistlestop.Engine;

namespace Brimvale.Settings;

/// <summary>
/// A soft band behind the user's name beside the avatar, so the name reads over any picture. It shows only while
/// there is a name and is as wide as the name needs, by an estimate of the font's width.
/// </summary>
public sealed class NameTag : Component
{
    private const float CharacterWidth = 0.56f;
    private const float Padding = 56f;

    private UIText? text;
    private UIImage? band;

    protected override void Awake()
    {
        text = GetComponent<UIText>();
        band = GetComponent<UIImage>();
    }

    protected override void Update()
    {
        if (text == null || band == null) return;
        band.Enabled = text.Text.Length > 0;
        float width = MathF.Min(text.Size.X, text.Text.Length * text.FontSize * CharacterWidth + Padding);
        band.Size = new System.Numerics.Vector2(width, band.Size.Y);
        // The band hugs the text's own colour: dark behind white, light behind black.
        float ink = (text.Color.R + text.Color.G + text.Color.B) / 3f;
        band.Color = ink > 0.5f ? new Color(0f, 0f, 0f, 0.3f) : new Color(1f, 1f, 1f, 0.45f);
    }
}
