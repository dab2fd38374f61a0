using System.Runtime.InteropServices;
using Raylib_cs;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// The few GL calls that upload a picture a band of rows at a time, which raylib does not offer (its upload sends
/// every level of a picture in one go: a 1920 × 1080 picture with its mipmaps took 15 to 30 ms under the software
/// renderer). Taken from the system's GL library; where it cannot be had, pictures are uploaded whole as before.
/// </summary>
internal static unsafe class TextureBands
{
    private const uint Texture2D = 0x0DE1;
    private const uint UnsignedByte = 0x1401;
    private const uint Rgb = 0x1907;
    private const uint Rgba = 0x1908;
    private const int Rgb8 = 0x8051;
    private const int Rgba8 = 0x8058;
    private const uint MaxLevel = 0x813D;
    private const uint UnpackAlignment = 0x0CF5;

    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage;
    private static readonly delegate* unmanaged<int, uint*, void> genTextures;
    private static readonly delegate* unmanaged<uint, uint, void> bindTexture;
    private static readonly delegate* unmanaged<uint, uint, int, void> texParameter;
    private static readonly delegate* unmanaged<uint, int, void> pixelStore;

    static TextureBands()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glTexImage2D", out var a) || !NativeLibrary.TryGetExport(gl, "glTexSubImage2D", out var b)
            || !NativeLibrary.TryGetExport(gl, "glGenTextures", out var c) || !NativeLibrary.TryGetExport(gl, "glBindTexture", out var d)
            || !NativeLibrary.TryGetExport(gl, "glTexParameteri", out var e) || !NativeLibrary.TryGetExport(gl, "glPixelStorei", out var f))
            return;
        texImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)a;
        texSubImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)b;
        genTextures = (delegate* unmanaged<int, uint*, void>)c;
        bindTexture = (delegate* unmanaged<uint, uint, void>)d;
        texParameter = (delegate* unmanaged<uint, uint, int, void>)e;
        pixelStore = (delegate* unmanaged<uint, int, void>)f;
        Available = true;
    }

    public static bool Available { get; }

    /// <summary>Whether a picture of this format can go up in bands: 8-bit RGB and RGBA, what the game's files decode to.</summary>
    public static bool Fits(PixelFormat format) => format is PixelFormat.UncompressedR8G8B8A8 or PixelFormat.UncompressedR8G8B8;

    /// <summary>A texture with room for every level and nothing in it yet, as raylib would have made it; 0 when none could be made.</summary>
    public static uint Make(int width, int height, PixelFormat format, int levels)
    {
        uint id = 0;
        genTextures(1, &id);
        if (id == 0) return 0;
        bindTexture(Texture2D, id);
        pixelStore(UnpackAlignment, 1);
        var (inner, outer) = Formats(format);
        int w = width, h = height;
        for (int level = 0; level < levels; level++)
        {
            texImage(Texture2D, level, inner, w, h, 0, outer, UnsignedByte, null);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        // Only the levels the picture has are sampled, as when they were all given at once.
        texParameter(Texture2D, MaxLevel, levels - 1);
        bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Rows <paramref name="row"/> to <paramref name="row"/> + <paramref name="rows"/> of one level, from the level's own pixels.</summary>
    public static void Rows(uint id, int level, int width, int row, int rows, PixelFormat format, byte* levelPixels)
    {
        bindTexture(Texture2D, id);
        pixelStore(UnpackAlignment, 1);
        int stride = width * (format == PixelFormat.UncompressedR8G8B8A8 ? 4 : 3);
        texSubImage(Texture2D, level, 0, row, width, rows, Formats(format).Outer, UnsignedByte, levelPixels + (long)row * stride);
        bindTexture(Texture2D, 0);
    }

    private static (int Inner, uint Outer) Formats(PixelFormat format) =>
        format == PixelFormat.UncompressedR8G8B8A8 ? (Rgba8, Rgba) : (Rgb8, Rgb);
}
