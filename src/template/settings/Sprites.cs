using Whistlestop.Engine;

namespace Brimvale.Settings;

/// <summary>The pictures the menu swaps: its button while the panel is closed or open, and the avatar with or without a user.</summary>
public sealed class Sprites
{
    public Texture? menuOpen;
    public Texture? menuClose;
    public Texture? avatarSigned;
    public Texture? avatarUnsigned;
}
