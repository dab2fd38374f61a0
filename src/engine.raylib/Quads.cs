using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whistlestop.Engine.Raylib;

/// <summary>Low-level drawing of textured quads, triangles and thick polylines in screen pixels.</summary>
internal static class Quads
{
    /// <summary>A textured quad; corners in order top-left, bottom-left, bottom-right, top-right of the picture.</summary>
    public static void Textured(Texture2D texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float u1, RColor color)
    {
        // Fully clear changes no pixel, but software GL would still shade every one of them.
        if (color.A == 0) return;
        Begin(DrawMode.Quads, texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, 0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, 1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, 1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, 0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Triangles in local space with texture coordinates (v up, as pictures are authored, times the tiling) through
    /// a matrix; triangles wholly off screen are left out (a track's strip reaches far beyond the view).
    /// </summary>
    /// <param name="only">When given, per-vertex weights: only triangles whose corners all weigh at least a half are drawn.</param>
    public static void Mesh(Texture2D? texture, Mesh mesh, Vector2 textureScale, Matrix3x2 toScreen, RColor color, ScreenCull cull, float[]? only = null)
    {
        var v = mesh.Vertices;
        var uv = mesh.Uv;
        var tris = mesh.Triangles;
        if (color.A == 0 || v.Length == 0) return;
        bool begun = false;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int ia = Index(tris[i], v.Length), ib = Index(tris[i + 1], v.Length), ic = Index(tris[i + 2], v.Length);
            if (only != null && !(Weight(only, ia) >= 0.5f && Weight(only, ib) >= 0.5f && Weight(only, ic) >= 0.5f)) continue;
            var a = Vector2.Transform(v[ia], toScreen);
            var b = Vector2.Transform(v[ib], toScreen);
            var c = Vector2.Transform(v[ic], toScreen);
            if (cull.Beyond(a, b, c)) continue;
            if (!begun)
            {
                Rlgl.CheckRenderBatchLimit(tris.Length - i);
                Begin(DrawMode.Triangles, texture?.Id ?? 0);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                begun = true;
            }
            Corner(a, ia, uv, textureScale);
            Corner(b, ib, uv, textureScale);
            Corner(c, ic, uv, textureScale);
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static int Index(int index, int count) => (uint)index < (uint)count ? index : 0;

    private static float Weight(float[] weights, int index) => index < weights.Length ? weights[index] : 0f;

    private static void Corner(Vector2 p, int index, Vector2[] uv, Vector2 textureScale)
    {
        var t = index < uv.Length ? uv[index] * textureScale : Vector2.Zero;
        Rlgl.TexCoord2f(t.X, 1f - t.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Starts a batch of one mode and texture. rlgl gives a new draw the default texture whenever the mode
    /// changes, and a texture change can leave a stale mode behind, so the texture is set on both sides.
    /// </summary>
    private static void Begin(DrawMode mode, uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)mode);
        Rlgl.SetTexture(textureId);
    }

    /// <summary>A filled convex polygon as a fan around its first point.</summary>
    public static unsafe void Fan(ReadOnlySpan<Vector2> points, RColor color)
    {
        if (points.Length < 3) return;
        fixed (Vector2* p = points) RL.DrawTriangleFan(p, points.Length, color);
    }

    /// <summary>
    /// A polyline of a pixel width with round joints, optionally closed. An opaque line's joints draw only the
    /// sectors of their discs that the segments leave uncovered (<see cref="RoundJoins"/>): the same pixels. A
    /// translucent line keeps its whole discs, whose overlaps with the segments show.
    /// </summary>
    public static void Polyline(ReadOnlySpan<Vector2> points, float width, bool closed, RColor color)
    {
        if (points.Length == 0 || width <= 0f) return;
        float r = width / 2f;
        for (int i = 0; i + 1 < points.Length; i++) RL.DrawLineEx(points[i], points[i + 1], width, color);
        if (closed && points.Length > 2) RL.DrawLineEx(points[^1], points[0], width, color);
        if (width < 3f) return;
        for (int i = 0; i < points.Length; i++)
        {
            var (first, count) = color.A == 255 ? RoundJoins.Showing(points, i, closed, r) : (0, RoundJoins.Sectors);
            if (count >= RoundJoins.Sectors) RL.DrawCircleV(points[i], r, color);
            else Sectors(points[i], r, first, count, color);
        }
    }

    /// <summary>
    /// Sectors of the disc raylib's circle is made of, from <paramref name="first"/> on, as that circle has them: its
    /// angles are whole multiples of the sector's, so each corner is computed exactly as the whole circle's is.
    /// </summary>
    private static void Sectors(Vector2 centre, float radius, int first, int count, RColor color)
    {
        int end = first + count;
        int wrapped = Math.Max(0, end - RoundJoins.Sectors);
        end -= wrapped;
        RL.DrawCircleSector(centre, radius, first * RoundJoins.SectorDegrees, end * RoundJoins.SectorDegrees, end - first, color);
        if (wrapped > 0) RL.DrawCircleSector(centre, radius, 0f, wrapped * RoundJoins.SectorDegrees, wrapped, color);
    }
}
