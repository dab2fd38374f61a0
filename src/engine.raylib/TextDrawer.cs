using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// The game's TrueType font and the drawing of text with it. The font is read when the first text is measured
/// or drawn, not at start-up (most scenes show none), and its glyphs are rasterized at the smallest of a few
/// sizes that covers the largest text asked for so far, so the atlas is no bigger than what is shown: at
/// 1280 × 720 a 40-point text is 27 pixels tall. A larger atlas that the interface will need (a menu not opened yet)
/// can be made on a worker ahead of its first draw (<see cref="Prepare"/>). Texts are encoded into one reused UTF-8 buffer, so drawing
/// a string allocates nothing.
/// </summary>
public sealed unsafe class TextDrawer(string fontPath) : IDisposable
{
    public const string FontAsset = "fonts/Comfortaa-Bold.ttf";

    /// <summary>The glyph sizes the atlas is made at; a text larger than the largest is drawn scaled up.</summary>
    public static readonly int[] AtlasSizes = [32, 48, 64, 96];

    private const int GlyphPadding = 4;
    private Font font;
    private bool owned;
    private bool failed;
    private string? damage;
    private string? refusal;
    private byte[] utf8 = new byte[256];

    /// <summary>The atlas glyph size for a text of this pixel size: the smallest listed that is at least as large.</summary>
    public static int AtlasSizeFor(float size)
    {
        foreach (var s in AtlasSizes)
            if (s >= size) return s;
        return AtlasSizes[^1];
    }

    // An atlas being made on a worker for the size asked for ahead (see Prepare), and that size.
    private Task<Atlas>? preparing;
    private int preparingSize;

    /// <summary>A font's glyphs and their atlas with its mipmaps, made on the CPU and not yet uploaded.</summary>
    private readonly struct Atlas(int size, GlyphInfo* glyphs, Rectangle* recs, Image image, int count)
    {
        public readonly int Size = size;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Image = image;
        public readonly int Count = count;

        public bool Valid => Glyphs != null;

        public void Free()
        {
            if (!Valid) return;
            RL.UnloadFontData(Glyphs, Count);
            if (Recs != null) RL.MemFree(Recs);
            RL.UnloadImage(Image);
        }
    }

    /// <summary>
    /// Starts making the atlas for text of this pixel size on a worker, unless the font already covers it: the
    /// frame that first draws such a text (a menu's first opening) then only uploads it. The glyphs are rasterized
    /// as a text of that size would have them rasterized when first drawn, so nothing drawn looks different.
    /// </summary>
    public void Prepare(float size)
    {
        if (failed) return;
        int wanted = AtlasSizeFor(size);
        if ((owned && font.BaseSize >= wanted) || (preparing != null && preparingSize >= wanted)) return;
        // A smaller one still under way is no longer wanted: freed when its worker is done.
        preparing?.ContinueWith(static t => t.Result.Free(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        preparingSize = wanted;
        preparing = Task.Run(() => MakeAtlas(wanted));
    }

    /// <summary>
    /// Takes an atlas made ahead once its worker is done, uploading it now: called between frames, so the frame
    /// that first draws its text does not upload it either.
    /// </summary>
    public void TakePrepared()
    {
        if (preparing is not { IsCompleted: true } done) return;
        preparing = null;
        var atlas = done.GetAwaiter().GetResult();
        if (!owned || font.BaseSize < atlas.Size) Adopt(Upload(atlas));
        else atlas.Free();
    }

    private Font FontFor(float size)
    {
        if (failed) return font;
        int wanted = AtlasSizeFor(size);
        // One made ahead is taken once it is done, or waited for when this text needs it now.
        if (preparing != null && (preparing.IsCompleted || (preparingSize >= wanted && (!owned || font.BaseSize < wanted))))
        {
            var atlas = preparing.GetAwaiter().GetResult();
            preparing = null;
            if (!owned || font.BaseSize < atlas.Size) Adopt(Upload(atlas));
            else atlas.Free();
        }
        if (owned && font.BaseSize >= wanted) return font;
        var loaded = Upload(MakeAtlas(wanted));
        if (loaded.GlyphCount == 0)
        {
            if (owned) return font;
            failed = true;
            Debug.LogError(refusal != null ? $"Font {fontPath} is refused: {refusal}; the built-in font is used."
                : damage != null ? $"Font {fontPath} is damaged ({damage}); the built-in font is used."
                : $"Font {fontPath} is missing or unreadable; the built-in font is used.");
            return font = RL.GetFontDefault();
        }
        Adopt(loaded);
        return font;
    }

    private void Adopt(Font loaded)
    {
        if (loaded.GlyphCount == 0) return;
        if (owned)
        {
            // Text already batched this frame still points at the old atlas.
            Rlgl.DrawRenderBatchActive();
            RL.UnloadFont(font);
        }
        owned = true;
        font = loaded;
    }

    /// <summary>
    /// The glyphs at one size and their atlas, or nothing: CPU work alone, so it may run on a worker. The atlas's
    /// mipmaps are built here before it is uploaded; a software renderer builds them far more slowly.
    /// </summary>
    private Atlas MakeAtlas(int size)
    {
        if (!File.Exists(fontPath)) return default;
        // A FIFO would block this thread for good, a huge file fill the memory.
        if (AssetFile.FileProblem(fontPath) is { } refused)
        {
            refusal = refused;
            return default;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(fontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        // raylib's reader trusts every offset in the file and crashes on a damaged one.
        damage = FontFile.Problem(data);
        if (damage != null) return default;
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = RL.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs = null;
        var image = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (!RL.IsImageValid(image))
        {
            RL.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) RL.MemFree(recs);
            return default;
        }
        RL.ImageMipmaps(ref image);
        return new Atlas(size, glyphs, recs, image, codepoints.Length);
    }

    /// <summary>The atlas on the GPU as a font, or an empty font; needs the window's GL context.</summary>
    private static Font Upload(Atlas atlas)
    {
        if (!atlas.Valid) return default;
        var texture = RL.LoadTextureFromImage(atlas.Image);
        RL.UnloadImage(atlas.Image);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        var loaded = new Font
        {
            BaseSize = atlas.Size,
            GlyphCount = atlas.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = atlas.Recs,
            Glyphs = atlas.Glyphs,
        };
        if (RL.IsFontValid(loaded)) return loaded;
        RL.UnloadFont(loaded);
        return default;
    }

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
        var f = FontFor(size);
        fixed (byte* p = Encode(text, start, length)) return RL.MeasureTextEx(f, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws a piece of a string with its top-left corner at a screen point.</summary>
    public void Draw(string text, int start, int length, Vector2 topLeft, float size, RColor color)
    {
        if (length <= 0) return;
        var f = FontFor(size);
        fixed (byte* p = Encode(text, start, length)) RL.DrawTextEx(f, (sbyte*)p, topLeft, size, Spacing(size), color);
    }

    /// <summary>Draws a whole string centred on a screen point, turned clockwise by the given degrees.</summary>
    public void DrawCentred(string text, Vector2 centre, float size, float degreesClockwise, RColor color)
    {
        if (text.Length == 0) return;
        var f = FontFor(size);
        fixed (byte* p = Encode(text, 0, text.Length))
        {
            var extent = RL.MeasureTextEx(f, (sbyte*)p, size, Spacing(size));
            RL.DrawTextPro(f, (sbyte*)p, centre, extent / 2f, degreesClockwise, size, Spacing(size), color);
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
        if (owned) RL.UnloadFont(font);
        owned = false;
        // One still under way is freed by its worker, as a prepared one not taken is.
        preparing?.ContinueWith(static t => t.Result.Free(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        preparing = null;
    }
}
