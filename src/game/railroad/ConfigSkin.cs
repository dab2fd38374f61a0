using Whistlestop.Engine;

namespace Game;

/// <summary>Colours and sizes the level editor draws curves with.</summary>
public sealed class ConfigSkin
{
    public Color anchorCol = Color.White;
    public Color controlCol = Color.Black;
    public Color segmentCol = new(1f, 0f, 1f);
    public Color weightCol = Color.Black;
    public Color selectedSegmentCol = new(1f, 1f, 0f);
    public float anchorDiameter = 0.1f;
    public float controlDiameter = 0.05f;
}
