using System.Numerics;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Draws the world's renderers through the main camera: lower sorting orders first, equal orders in creation
/// order; what lies wholly off screen is left out. Static sprites and meshes are laid from pictures kept of them
/// (<see cref="StaticLayer"/>) where they can be. The sort runs on reused arrays, so a frame allocates nothing here.
/// </summary>
internal sealed class WorldPainter : IDisposable
{
    private readonly TextDrawer text;
    private readonly MeshBuffers meshes = new();
    private readonly StaticLayer layer;
    private const int CircleSegments = 48;
    private Renderer[] order = new Renderer[256];
    private long[] keys = new long[256];
    private Vector2[] scratch = new Vector2[CircleSegments + 2];
    private View lastView;
    private RColor lastBackground;
    private int lastCount;
    // The window's first frame: large pictures drawn on their own come from their stand-ins (see RaylibTexture).
    private bool firstFrame;
    // Drawn to the screen rather than into a kept chunk: a stand-in still going up may show, as it is gone next frame.
    private bool live;

    /// <summary>Main-thread time a covered frame gives to drawing the world through its one-pixel scissor.</summary>
    private static readonly TimeSpan CoveredBudget = TimeSpan.FromMilliseconds(12);

    public WorldPainter(TextDrawer text)
    {
        this.text = text;
        layer = new StaticLayer(DrawOne);
    }

    /// <summary>
    /// The whole screen: the background, then every renderer. In the window's <paramref name="firstFrame"/> large
    /// sprites not uploaded yet are drawn from a stand-in; what the kept chunks hold is always drawn from the picture.
    /// </summary>
    public void Draw(World world, RColor background, bool firstFrame = false)
    {
        var view = View.Of(Camera.Main);
        var cull = new ScreenCull(Screen.Width, Screen.Height);
        int n = Collect(world.Renderers);
        if (!layer.Lay(order, n, view, Screen.Width, Screen.Height)) RL.ClearBackground(background);
        (this.firstFrame, live) = (firstFrame, true);
        for (int i = 0; i < n; i++)
            if (!layer.Held(i)) DrawOne(order[i], view, cull);
        (this.firstFrame, live) = (false, false);
        (lastView, lastBackground, lastCount) = (view, background, n);
    }

    /// <summary>
    /// Under a cover that hides the whole screen: what the kept chunks hold is chosen as <see cref="Draw"/> chooses
    /// it, and once the world stands as it stood the frame before (a scene built under a fade), it is drawn through
    /// a scissor of one pixel, under the cover. Almost nothing is rasterised, but its pictures go up, its meshes'
    /// buffers are made and the renderer compiles what it draws them with, work that would otherwise fall on the
    /// first frame that shows the world.
    /// </summary>
    public void Covered(World world, RColor background)
    {
        var view = View.Of(Camera.Main);
        int n = Collect(world.Renderers);
        layer.Lay(order, n, view, Screen.Width, Screen.Height, shown: false);
        if (layer.Settled)
        {
            // In the time allowed: what is left is ready all the same once the first frame that shows it draws it.
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            var cull = new ScreenCull(Screen.Width, Screen.Height);
            RL.BeginScissorMode(0, 0, 1, 1);
            for (int i = 0; i < n && System.Diagnostics.Stopwatch.GetElapsedTime(start) < CoveredBudget; i++) DrawOne(order[i], view, cull);
            RL.EndScissorMode();
        }
        (lastView, lastBackground, lastCount) = (view, background, n);
    }

    /// <summary>
    /// Draws the kept chunks this frame found lacking; call once everything else of the frame is drawn: the frame's
    /// own drawing after them would wait for them to be done.
    /// </summary>
    public void DrawAhead()
    {
        // Fill reads the sorted array, so it comes before the clear. Clearing drops the
        // references, so destroyed renderers are not kept alive from here.
        layer.Fill(order, lastView, lastBackground);
        Array.Clear(order, 0, lastCount);
        lastCount = 0;
        meshes.EndFrame();
    }

    /// <summary>
    /// The text drawer came in through the constructor and is left to its owner.
    /// </summary>
    public void Dispose()
    {
        layer.Dispose();
        meshes.Dispose();
    }

    private void DrawOne(Renderer r, View view, ScreenCull cull)
    {
        switch (r)
        {
            case SpriteRenderer s: Sprite(s, view, cull, firstFrame, live); break;
            case MeshRenderer m: MeshOf(m, view, cull); break;
            case LineRenderer l: Line(l, view, cull); break;
            case ShapeRenderer sh: Shape(sh, view, cull); break;
            case TextRenderer t: Text(t, view); break;
            case ParticleSystem p: Particles(p, view, cull); break;
        }
    }

    private int Collect(IReadOnlyList<Renderer> all)
    {
        // The old contents are not copied, since the loop below refills from slot 0. For 300
        // renderers the new length is 600, which leaves room to grow.
        if (order.Length < all.Count)
        {
            order = new Renderer[all.Count * 2];
            keys = new long[all.Count * 2];
        }
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled) continue;
            // The list is in creation order; the index in the low half keeps equal orders stable.
            keys[n] = ((long)r.SortingOrder << 32) | (uint)i;
            order[n++] = r;
        }
        // Sorts the keys and moves the renderers along with them. Order 2 at index 5 gives 2 ×
        // 2^32 + 5, after order 2 at index 4 and before any order 3; negative orders give negative
        // keys and come first.
        Array.Sort(keys, order, 0, n);
        return n;
    }

    private static void Sprite(SpriteRenderer s, View view, ScreenCull cull, bool firstFrame, bool live)
    {
        if (s.Texture == null) return;
        var m = view.Of(s.Transform);
        var size = s.Size;
        var pivot = s.Pivot;
        float x0 = -pivot.X * size.X, x1 = (1f - pivot.X) * size.X;
        float y0 = -pivot.Y * size.Y, y1 = (1f - pivot.Y) * size.Y;
        var tl = Vector2.Transform(new Vector2(x0, y1), m);
        var bl = Vector2.Transform(new Vector2(x0, y0), m);
        var br = Vector2.Transform(new Vector2(x1, y0), m);
        var tr = Vector2.Transform(new Vector2(x1, y1), m);
        if (cull.Beyond(tl, bl, br, tr) || ScreenCull.Empty(tl, bl, br, tr)) return;
        float u0 = s.FlipX ? 1f : 0f;
        var handle = RaylibTexture.HandleOf(s.Texture);
        var picture = firstFrame ? handle.FirstFrameTexture : live ? handle.SpriteTexture : handle.Texture;
        Quads.Textured(picture, tl, bl, br, tr, u0, 1f - u0, Colors.ToRaylib(s.Color));
    }

    private void MeshOf(MeshRenderer r, View view, ScreenCull cull)
    {
        if (r.Mesh == null) return;
        Raylib_cs.Texture2D? tex = null;
        if (r.Texture != null)
        {
            var handle = RaylibTexture.HandleOf(r.Texture);
            if (r.Tiled || r.TextureScale != Vector2.One) handle.Repeat();
            tex = handle.Texture;
        }
        Raylib_cs.Texture2D? overlay = null;
        if (r.Overlay != null && r.Mesh.Overlay.Length > 0)
        {
            var handle = RaylibTexture.HandleOf(r.Overlay);
            if (r.Tiled || r.TextureScale != Vector2.One) handle.Repeat();
            overlay = handle.Texture;
        }
        var toScreen = view.Of(r.Transform);
        var color = Colors.ToRaylib(r.Color);
        if (MeshBuffers.Fits(r.Mesh))
        {
            meshes.Draw(tex, overlay, r.Mesh, r.TextureScale, toScreen, color, cull);
            return;
        }
        Quads.Mesh(tex, r.Mesh, r.TextureScale, toScreen, color, cull);
        // Too large for the buffers: the overlay as a second pass, over the triangles it covers.
        if (overlay != null) Quads.Mesh(overlay, r.Mesh, r.TextureScale, toScreen, color, cull, r.Mesh.Overlay);
    }

    private void Line(LineRenderer l, View view, ScreenCull cull)
    {
        var pts = l.Points;
        if (pts.Length < 2) return;
        var m = view.Of(l.Transform);
        var buffer = Scratch(pts.Length);
        for (int i = 0; i < pts.Length; i++) buffer[i] = Vector2.Transform(pts[i], m);
        // Points take the full transform, but the width takes one mean scale: 0.1 units at 100
        // pixels per unit and scale 2 is 20 pixels.
        float width = l.Width * view.PixelsPerUnit * MeanScale(l.Transform);
        // Half the width is added because the stroke reaches that far to either side of its
        // points.
        if (cull.Beyond(buffer.AsSpan(0, pts.Length), width / 2f)) return;
        Quads.Polyline(buffer.AsSpan(0, pts.Length), width, l.Loop, Colors.ToRaylib(l.Color));
    }

    private void Shape(ShapeRenderer sh, View view, ScreenCull cull)
    {
        var m = view.Of(sh.Transform);
        var half = sh.Size / 2f;
        int count;
        var buffer = Scratch(CircleSegments + 2);
        if (sh.Shape == ShapeKind.Rectangle)
        {
            buffer[0] = Vector2.Transform(new Vector2(-half.X, half.Y), m);
            buffer[1] = Vector2.Transform(new Vector2(-half.X, -half.Y), m);
            buffer[2] = Vector2.Transform(new Vector2(half.X, -half.Y), m);
            buffer[3] = Vector2.Transform(new Vector2(half.X, half.Y), m);
            count = 4;
        }
        else
        {
            for (int i = 0; i < CircleSegments; i++)
            {
                // Steps of 7.5 degrees; unequal half sizes make an ellipse. The first point is not
                // repeated at the end, as the outline is drawn as a loop.
                float a = i * (MathF.Tau / CircleSegments);
                buffer[i] = Vector2.Transform(new Vector2(MathF.Cos(a) * half.X, MathF.Sin(a) * half.Y), m);
            }
            count = CircleSegments;
        }
        var color = Colors.ToRaylib(sh.Color);
        float outline = sh.Outline > 0f ? sh.Outline * view.PixelsPerUnit * MeanScale(sh.Transform) : 0f;
        if (cull.Beyond(buffer.AsSpan(0, count), outline / 2f)) return;
        if (sh.Outline > 0f) Quads.Polyline(buffer.AsSpan(0, count), outline, true, color);
        else Quads.Fan(buffer.AsSpan(0, count), color);
    }

    private void Text(TextRenderer t, View view)
    {
        if (t.Text.Length == 0) return;
        var p = t.Transform.Position;
        // The absolute value keeps the size positive under a mirrored scale; text under one pixel
        // is skipped.
        float size = t.Height * view.PixelsPerUnit * MathF.Abs(t.Transform.LossyScale.Y);
        if (size < 1f) return;
        // The rotation is negated because world y points up and screen y down.
        text.DrawCentred(t.Text, view.ToScreen(new Vector2(p.X, p.Y)), size, -t.Transform.Rotation, Colors.ToRaylib(t.Color));
    }

    private static void Particles(ParticleSystem ps, View view, ScreenCull cull)
    {
        var tex = ps.Texture == null ? (Raylib_cs.Texture2D?)null : RaylibTexture.Of(ps.Texture);
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.Alive) continue;
            var (size, color) = ps.Look(p);
            // Only the view is applied, not the system's own transform, so particle positions are
            // taken as world positions.
            var c = view.ToScreen(p.Position);
            float half = size * view.PixelsPerUnit / 2f;
            // Three corners are enough to span the particle's whole square.
            if (cull.Beyond(c + new Vector2(-half, -half), c + new Vector2(half, half), c + new Vector2(-half, half))) continue;
            var rc = Colors.ToRaylib(color);
            if (tex is { } t)
                Quads.Textured(t, c + new Vector2(-half, -half), c + new Vector2(-half, half), c + new Vector2(half, half), c + new Vector2(half, -half), 0f, 1f, rc);
            else RL.DrawCircleV(c, half, rc);
        }
    }

    /// <summary>
    /// Signs are dropped so mirroring does not cancel out: a scale of (-2, 1) gives 1.5.
    /// </summary>
    private static float MeanScale(Transform t)
    {
        var s = t.LossyScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y)) / 2f;
    }

    private Vector2[] Scratch(int n)
    {
        // The array may be longer than n and hold old points past it, so callers slice it to their
        // own count.
        if (scratch.Length < n) scratch = new Vector2[n * 2];
        return scratch;
    }
}
