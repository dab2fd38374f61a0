using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// The game's TrueType font and the drawing of text with it. Texts are encoded into one reused UTF-8 buffer,
/// so drawing a string allocates nothing.
/// </summary>
public sealed unsafe class TextDrawer : IDisposable
{
    public const string FontAsset = "fonts/Comfortaa-Bold.ttf";
    private const int BaseSize = 96;
    private readonly bool owned;
    private byte[] utf8 = new byte[256];

    public TextDrawer(string fontPath)
    {
        Font font = default;
        if (File.Exists(fontPath))
        {
            var codepoints = Codepoints();
            fixed (int* cp = codepoints)
            {
                var path = Encoding.UTF8.GetBytes(fontPath + "\0");
                fixed (byte* p = path) font = RL.LoadFontEx((sbyte*)p, BaseSize, cp, codepoints.Length);
            }
        }
        if (font.GlyphCount > 0 && RL.IsFontValid(font))
        {
            RL.GenTextureMipmaps(ref font.Texture);
            RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            owned = true;
        }
        else
        {
            Debug.LogError($"Font {fontPath} is missing or unreadable; the built-in font is used.");
            font = RL.GetFontDefault();
        }
        Font = font;
    }

    public Font Font { get; }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A (all of Czech), the common typographic marks and the arrow of track names.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        // Ģ and ģ are left out: their tall marks overflow the atlas cell and raylib warns, and no text needs them.
        for (int c = 0xA0; c <= 0x17F; c++)
            if (c is not (0x122 or 0x123)) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2192]);
        return list.ToArray();
    }

    /// <summary>Width and height of a piece of a string at a pixel size.</summary>
    public Vector2 Measure(string text, int start, int length, float size)
    {
        if (length <= 0) return new Vector2(0, size);
        fixed (byte* p = Encode(text, start, length)) return RL.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws a piece of a string with its top-left corner at a screen point.</summary>
    public void Draw(string text, int start, int length, Vector2 topLeft, float size, RColor color)
    {
        if (length <= 0) return;
        fixed (byte* p = Encode(text, start, length)) RL.DrawTextEx(Font, (sbyte*)p, topLeft, size, Spacing(size), color);
    }

    /// <summary>Draws a whole string centred on a screen point, turned clockwise by the given degrees.</summary>
    public void DrawCentred(string text, Vector2 centre, float size, float degreesClockwise, RColor color)
    {
        if (text.Length == 0) return;
        fixed (byte* p = Encode(text, 0, text.Length))
        {
            var extent = RL.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
            RL.DrawTextPro(Font, (sbyte*)p, centre, extent / 2f, degreesClockwise, size, Spacing(size), color);
        }
    }

    private static float Spacing(float size) => size * 0.02f;

    private byte[] Encode(string text, int start, int length)
    {
        var span = text.AsSpan(start, length);
        int needed = Encoding.UTF8.GetMaxByteCount(span.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(span, utf8);
        utf8[n] = 0;
        return utf8;
    }

    public void Dispose()
    {
        if (owned) RL.UnloadFont(Font);
    }
}
