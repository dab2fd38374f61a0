/*
 * Holds a label's string and styling as plain settable values; placement and hit testing come from
 * UIElement.
 */
namespace Whistlestop.Engine;

public enum TextAlign { Left, Center, Right }

public sealed class UIText : UIElement
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 40f;

    public Color Color { get; set; } = Color.Black;

    public TextAlign Align { get; set; } = TextAlign.Center;
}
