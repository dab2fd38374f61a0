using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Rounded panels with smooth corners. The window has no multisampling (under a software renderer it cost more
/// than the whole picture), so each corner is a quarter disc picture whose edge pixels hold how much of them the
/// disc covers; with its mipmaps it stays about a pixel soft at any size. Made on first use.
/// </summary>
internal static unsafe class SoftCorners
{
    private const int Size = 64;
    private const int Samples = 4;
    private static Texture2D corner;
    private static bool made;

    /// <summary>As raylib's rounded rectangle: the corner radius is <paramref name="roundness"/> times half the shorter side.</summary>
    public static void Panel(Rectangle r, float roundness, RColor color)
    {
        if (color.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        float radius = Math.Clamp(roundness, 0f, 1f) * MathF.Min(r.Width, r.Height) / 2f;
        if (radius < 0.5f)
        {
            RL.DrawRectangleRec(r, color);
            return;
        }
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        RL.DrawRectangleRec(new Rectangle(x0 + radius, y0, r.Width - 2f * radius, r.Height), color);
        RL.DrawRectangleRec(new Rectangle(x0, y0 + radius, radius, r.Height - 2f * radius), color);
        RL.DrawRectangleRec(new Rectangle(x1 - radius, y0 + radius, radius, r.Height - 2f * radius), color);
        var tex = Corner();
        Quarter(tex, x0, y0, x0 + radius, y0 + radius, 0f, 0f, 1f, 1f, color);
        Quarter(tex, x1 - radius, y0, x1, y0 + radius, 1f, 0f, 0f, 1f, color);
        Quarter(tex, x0, y1 - radius, x0 + radius, y1, 0f, 1f, 1f, 0f, color);
        Quarter(tex, x1 - radius, y1 - radius, x1, y1, 1f, 1f, 0f, 0f, color);
    }

    /// <summary>A corner square; (u0, v0) is the texture corner at its top-left, so flips mirror the quarter disc.</summary>
    private static void Quarter(Texture2D tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor color)
    {
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>White, with the top-left quarter of a disc centred on the picture's bottom-right corner.</summary>
    private static Texture2D Corner()
    {
        if (made) return corner;
        made = true;
        var image = RL.GenImageColor(Size, Size, new RColor(255, 255, 255, 0));
        var pixels = (byte*)image.Data;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            int inside = 0;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                float dx = Size - (x + (sx + 0.5f) / Samples), dy = Size - (y + (sy + 0.5f) / Samples);
                if (dx * dx + dy * dy <= Size * Size) inside++;
            }
            pixels[(y * Size + x) * 4 + 3] = (byte)(inside * 255 / (Samples * Samples));
        }
        RL.ImageMipmaps(ref image);
        corner = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(corner, TextureFilter.Trilinear);
        RL.SetTextureWrap(corner, TextureWrap.Clamp);
        return corner;
    }

    public static void Release()
    {
        if (!made) return;
        RL.UnloadTexture(corner);
        made = false;
    }
}
