using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// The GPU picture behind an engine <see cref="Texture"/>; a class so the engine's handle holds it without boxing.
/// A picture is uploaded the first time it is drawn, or in the frames after a scene's first (see
/// <see cref="RaylibAssets.UploadSome"/>), not when its scene is built: a scene's first frame then waits only for
/// the pictures it shows, and a scene can be built before the window is open.
/// </summary>
internal sealed unsafe class RaylibTexture : IDisposable
{
    private static RaylibTexture? checker;
    private Image image;
    private Texture2D texture;
    private Texture2D standIn;
    private bool repeats;

    /// <summary>Pictures of at least this many pixels are drawn from a stand-in in the window's first frame.</summary>
    public const int StandInPixels = 1 << 20;

    /// <summary>The stand-in's level among the picture's mipmaps: a quarter of its width and height.</summary>
    public const int StandInLevel = 2;

    /// <summary>Takes ownership of a decoded picture (with its mipmaps), to be uploaded when first needed.</summary>
    public RaylibTexture(Image image, string path)
    {
        this.image = image;
        Path = path;
    }

    private RaylibTexture(Texture2D texture)
    {
        this.texture = texture;
        Path = "";
    }

    public string Path { get; }

    /// <summary>Still in memory only; nothing is on the GPU yet.</summary>
    public bool Pending => image.Data != null;

    /// <summary>The picture on the GPU, uploaded now if it was not yet; needs the window's GL context.</summary>
    public Texture2D Texture
    {
        get
        {
            if (Pending) Upload();
            // One that could not be uploaded shows the checker, this time as every time after.
            return Released ? Checker.texture : texture;
        }
    }

    /// <summary>
    /// What the window's first frame draws of the picture. One of at least <see cref="StandInPixels"/> that is not on
    /// the GPU yet is drawn from its mipmap a quarter its size, which goes up in a sixteenth of the time (a full-screen
    /// picture with its mipmaps took some 15 ms of that frame under the software renderer); drawn again, it is
    /// uploaded whole and the stand-in freed. For a frame's time on the first screen, the large pictures there (soft
    /// backdrops) look the same.
    /// </summary>
    public Texture2D FirstFrameTexture
    {
        get
        {
            if (standIn.Id != 0) return standIn;
            if (!Pending || image.Mipmaps <= StandInLevel || (long)image.Width * image.Height < StandInPixels) return Texture;
            var (offset, width, height) = MipLevel(image.Width, image.Height, image.Format, StandInLevel);
            uint id = Rlgl.LoadTexture((byte*)image.Data + offset, width, height, image.Format, 1);
            if (id == 0) return Texture;
            standIn = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = image.Format };
            RL.SetTextureFilter(standIn, TextureFilter.Bilinear);
            RL.SetTextureWrap(standIn, TextureWrap.Clamp);
            return standIn;
        }
    }

    /// <summary>
    /// What a sprite drawn to the screen shows of the picture: the first frame's stand-in while the whole picture
    /// still waits to go up in bands between frames (<see cref="UploadPart"/> frees the stand-in when it is done), so
    /// that the frame after the window's first does not upload it in one go; then the picture itself.
    /// </summary>
    public Texture2D SpriteTexture => standIn.Id != 0 && Pending ? standIn : Texture;

    /// <summary>Where a level of a picture's mipmaps lies in its data (bytes from the start), and its size.</summary>
    internal static (int Offset, int Width, int Height) MipLevel(int width, int height, PixelFormat format, int level)
    {
        int offset = 0;
        // raylib lays the levels one after the other, each half the one before.
        for (int i = 0; i < level; i++)
        {
            offset += RL.GetPixelDataSize(width, height, format);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return (offset, width, height);
    }

    /// <summary>Freed on the GPU: drawn as the checker from then on, never as a dead texture name.</summary>
    public bool Released { get; private set; }

    /// <summary>The magenta and black checker that stands in for a missing picture, made when first drawn.</summary>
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

    // A picture going up in bands (see UploadPart): the level and row reached, and where that level's pixels start.
    private int bandLevel = -1;
    private int bandRow;
    private long bandOffset;

    /// <summary>Rows a band holds: about a quarter of a megabyte of a 1920-pixel-wide picture.</summary>
    private const int BandBytes = 256 * 1024;

    /// <summary>
    /// Uploads the picture a band of rows at a time until <paramref name="deadline"/> (<see cref="System.Diagnostics.Stopwatch"/>
    /// ticks) has passed, at least one band: true once it is all on the GPU. Where bands cannot be used it goes up whole.
    /// </summary>
    public bool UploadPart(long deadline)
    {
        if (!Pending) return true;
        if (!TextureBands.Available || !TextureBands.Fits(image.Format) || image.Mipmaps < 1)
        {
            Upload();
            return true;
        }
        if (bandLevel < 0)
        {
            uint id = TextureBands.Make(image.Width, image.Height, image.Format, image.Mipmaps);
            if (id == 0)
            {
                Upload();
                return true;
            }
            texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = image.Format };
            (bandLevel, bandRow, bandOffset) = (0, 0, 0);
        }
        do
        {
            int w = Math.Max(1, image.Width >> bandLevel), h = Math.Max(1, image.Height >> bandLevel);
            int stride = RL.GetPixelDataSize(w, 1, image.Format);
            int rows = Math.Clamp(BandBytes / stride, 1, h - bandRow);
            TextureBands.Rows(texture.Id, bandLevel, w, bandRow, rows, image.Format, (byte*)image.Data + bandOffset);
            bandRow += rows;
            if (bandRow < h) continue;
            bandOffset += RL.GetPixelDataSize(w, h, image.Format);
            (bandLevel, bandRow) = (bandLevel + 1, 0);
            if (bandLevel == image.Mipmaps)
            {
                RL.UnloadImage(image);
                image = default;
                FreeStandIn();
                Configure();
                return true;
            }
        }
        while (System.Diagnostics.Stopwatch.GetTimestamp() < deadline);
        return false;
    }

    private void Upload()
    {
        if (bandLevel >= 0)
        {
            // Begun in bands: the rest now, in one go.
            while (!UploadPart(long.MaxValue)) { }
            return;
        }
        var decoded = image;
        image = default;
        FreeStandIn();
        texture = RL.LoadTextureFromImage(decoded);
        RL.UnloadImage(decoded);
        if (!RL.IsTextureValid(texture))
        {
            // Drawn as the checker from here on, as a picture that could not be read is.
            texture = default;
            Released = true;
            Debug.LogError($"Picture {Path} could not be uploaded; a placeholder is shown.");
            return;
        }
        Configure();
    }

    private void Configure()
    {
        // Clamping keeps the pictures' edges clean.
        RL.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    /// <summary>Frees the picture, on the GPU or still in memory; it draws as the checker from then on.</summary>
    public void Unload()
    {
        if (Released) return;
        Released = true;
        FreeStandIn();
        if (Pending)
        {
            RL.UnloadImage(image);
            image = default;
            // Begun in bands: the part on the GPU goes too.
            if (bandLevel >= 0) RL.UnloadTexture(texture);
        }
        else RL.UnloadTexture(texture);
    }

    private void FreeStandIn()
    {
        if (standIn.Id == 0) return;
        RL.UnloadTexture(standIn);
        standIn = default;
    }

    /// <summary>The picture drawn so far in this frame (the back buffer), as a texture of the screen's size.</summary>
    public static Texture FromScreen()
    {
        var image = RL.LoadImageFromScreen();
        var tex = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(tex, TextureFilter.Point);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Texture("screen", tex.Width, tex.Height) { Handle = new RaylibTexture(tex) };
    }

    void IDisposable.Dispose() => Unload();

    public static void Release()
    {
        if (checker == null) return;
        RL.UnloadTexture(checker.texture);
        checker = null;
    }
}
