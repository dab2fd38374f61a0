namespace Whistlestop.Engine;

/// <summary>Text placed in the world (labels); its height is in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";

    public float Height { get; set; } = 0.5f;
}
