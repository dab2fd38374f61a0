using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whistlestop.Engine.Raylib;

/// <summary>The GPU picture behind an engine <see cref="Texture"/>; a class so the engine's handle holds it without boxing.</summary>
internal sealed class RaylibTexture(Texture2D texture)
{
    private static RaylibTexture? checker;

    public Texture2D Texture { get; } = texture;

    /// <summary>Freed on the GPU: drawn as the checker from then on, never as a dead texture name.</summary>
    public bool Released { get; set; }

    /// <summary>The magenta and black checker that stands in for a missing picture, made once.</summary>
    public static RaylibTexture Checker
    {
        get
        {
            if (checker != null) return checker;
            var image = RL.GenImageChecked(64, 64, 8, 8, new RColor(255, 0, 255, 255), new RColor(0, 0, 0, 255));
            var tex = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            RL.SetTextureFilter(tex, TextureFilter.Point);
            return checker = new RaylibTexture(tex);
        }
    }

    /// <summary>What to draw for an engine texture: its picture, or the checker for a placeholder or a foreign texture.</summary>
    public static Texture2D Of(Texture texture) => HandleOf(texture).Texture;

    public static RaylibTexture HandleOf(Texture texture) =>
        !texture.IsPlaceholder && texture.Handle is RaylibTexture { Released: false } t ? t : Checker;

    /// <summary>
    /// Pictures are clamped so sprite edges stay clean; one that a mesh tiles is switched to repeat for good
    /// (wrapping is a property of the texture, not of a draw call).
    /// </summary>
    public void Repeat()
    {
        if (repeats) return;
        repeats = true;
        RL.SetTextureWrap(Texture, TextureWrap.Repeat);
    }

    private bool repeats;

    public static void Release()
    {
        if (checker == null) return;
        RL.UnloadTexture(checker.Texture);
        checker = null;
    }
}
