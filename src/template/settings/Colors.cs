/*
 * Holds the settings menu's colours as public instance fields that can be changed after
 * construction. Channels are red, green, blue and alpha, as fractions from 0 to 1, with each
 * default fully opaque.
 */
using Whistlestop.Engine;

namespace Brimvale.Settings;

/// <summary>The settings menu's colours; these defaults hold unless the scene sets others.</summary>
public sealed class Colors
{
    public Color menuForegroundClosed = new(1f, 1f, 1f, 1f);
    public Color menuForegroundOpened = new(0f, 0f, 0f, 1f);
    public Color formInputPlaceholderDefault = new(0.6509434f, 0.6509434f, 0.6509434f, 1f);
    public Color formInputPlaceholderWarning = new(1f, 0f, 0.3953943f, 1f);
    public Color buttonEnabled = new(1f, 1f, 1f, 1f);
    public Color buttonDisabled = new(0.5f, 0.5f, 0.5f, 1f);
    public Color menuBackground = new(0.4588236f, 0.7098039f, 0.654902f, 1f);
}
