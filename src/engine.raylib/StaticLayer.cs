using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Keeps what the world's static sprites and meshes (<see cref="Renderer.Static"/>) look like in square chunks of the
/// world's pixel grid, all in one texture that wraps around (a world pixel lies at its place in the grid modulo the
/// texture's size), and copies what the screen shows from it in one quad instead of drawing those renderers every
/// frame. Under the software renderer a pixel costs about the same whatever is drawn in it, and the
/// ground of a map with its scenery and tracks, drawn anew, was most of a frame's work; the chunks are drawn when they
/// come into view, and all again when a renderer they hold changes.
/// <para>
/// A held renderer is drawn before everything drawn on its own, so one is held only when nothing drawn on its own
/// before it overlaps it (a turning windmill under the tracks, away from them, keeps the tracks held).
/// </para>
/// </summary>
internal sealed unsafe class StaticLayer : IDisposable
{
    public const int ChunkPixels = 256;

    /// <summary>Chunks drawn after a frame at most: a scene's first screen takes a few frames, none of them long.</summary>
    public const int FillChunks = 6;

    /// <summary>A box in screen pixels; <see cref="Everything"/> for a renderer whose reach is not known.</summary>
    internal readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public static readonly Box Everything = new(new Vector2(float.MinValue), new Vector2(float.MaxValue));

        public bool Overlaps(Box o) => Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;
    }

    /// <summary>All a held renderer's look depends on: when one of these changes, the chunks are drawn again.</summary>
    internal readonly record struct Look(
        Renderer Renderer, Matrix3x2 World, Color Color, int Order,
        object? Picture, object? PictureHandle, object? Second, object? SecondHandle,
        object? Shape, object? Vertices, object? Uv, object? Triangles, object? Weights,
        Vector4 Extent, int Flags);

    private readonly Action<Renderer, View, ScreenCull> draw;
    private readonly List<Box> boxes = new();
    private readonly List<Box> alone = new();
    private readonly Dictionary<Mesh, MeshRuns> runs = new(ReferenceEqualityComparer.Instance);
    private readonly List<(int X, int Y)> missing = new();
    private int[] firstBox = new int[257];
    private bool[] isStatic = new bool[256];
    private Matrix3x2[] worlds = new Matrix3x2[256];
    private bool[] held = new bool[256];
    private Look[] looks = new Look[256];
    private Look[] kept = new Look[256];
    private int keptCount = -1;
    private int fillFor;
    private bool laid;
    private Vector2 lastOrigin;
    // The chunk each place of the texture holds, if any.
    private (int X, int Y)?[] slots = [];
    private RenderTexture2D atlas;
    private int columns, rows;
    private float keptScale = float.NaN;

    /// <param name="draw">Draws one renderer through a view, left out where the cull says it cannot show.</param>
    public StaticLayer(Action<Renderer, View, ScreenCull> draw) => this.draw = draw;

    /// <summary>Whether the renderer at this place of the order was laid from the chunks this frame.</summary>
    public bool Held(int index) => laid && index < held.Length && held[index];

    /// <summary>
    /// Chooses what the chunks hold and lays the chunks that show on the screen. Returns false when it laid nothing
    /// (no static renderers, they changed since the frame before, or a chunk that shows is not drawn yet): the
    /// caller then clears the screen and draws everything. When it returns true the chunks cover the whole screen.
    /// Either way <see cref="Fill"/> is to be called once the frame's picture is handed over.
    /// </summary>
    public bool Lay(Renderer[] order, int count, View view, int width, int height) => Lay(order, count, view, width, height, shown: true);

    /// <summary>Whether the last <see cref="Lay(Renderer[], int, View, int, int, bool)"/> found the held renderers as the one before it had.</summary>
    public bool Settled { get; private set; }

    /// <summary>
    /// As <see cref="Lay(Renderer[], int, View, int, int)"/>; with <paramref name="shown"/> false (the screen is
    /// covered) what the chunks hold is chosen and their texture made, but nothing is laid on the screen and no
    /// chunk is drawn after the frame.
    /// </summary>
    public bool Lay(Renderer[] order, int count, View view, int width, int height, bool shown)
    {
        Settled = false;
        laid = false;
        missing.Clear();
        Grow(count);
        int last = -1;
        for (int i = 0; i < count; i++)
        {
            isStatic[i] = order[i].Static && order[i] is SpriteRenderer or MeshRenderer;
            if (isStatic[i]) last = i;
        }
        // Only what comes up to the last static renderer can keep one from being held.
        int considered = last + 1;
        Array.Clear(held, 0, held.Length);
        if (considered == 0)
        {
            Release();
            return false;
        }
        boxes.Clear();
        for (int i = 0; i < considered; i++)
        {
            firstBox[i] = boxes.Count;
            worlds[i] = order[i].Transform.WorldMatrix;
            AddBoxes(order[i], worlds[i] * view.Matrix);
        }
        firstBox[considered] = boxes.Count;
        Choose(isStatic.AsSpan(0, considered), firstBox.AsSpan(0, considered + 1), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(boxes), held.AsSpan(0, considered), alone);

        int heldCount = 0;
        for (int i = 0; i < considered; i++)
            if (held[i]) looks[heldCount++] = LookOf(order[i], worlds[i]);
        bool same = heldCount == keptCount && view.PixelsPerUnit == keptScale
            && looks.AsSpan(0, heldCount).SequenceEqual(kept.AsSpan(0, heldCount));
        Settled = same;
        if (!same)
        {
            // Drawn directly this frame; the chunks are drawn from the next frame on if nothing changes again.
            (looks, kept) = (kept, looks);
            keptCount = heldCount;
            keptScale = view.PixelsPerUnit;
            Forget();
            runs.Clear();
            return false;
        }
        if (heldCount == 0)
        {
            Release();
            return false;
        }
        if (!Ready(width, height)) return false;
        fillFor = considered;

        var (x0, y0, x1, y1) = Showing(view.Origin, width, height);
        var moved = view.Origin - lastOrigin;
        lastOrigin = view.Origin;
        missing.Clear();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (slots[SlotOf(x, y, columns, rows)] != (x, y)) missing.Add((x, y));
        if (missing.Count == 0)
        {
            // The chunks next in the camera's way, drawn ahead after this frame's picture so none is waited for.
            if (moved.X > 0) Ahead(x1 + 1, x1 + 1, y0, y1);
            else if (moved.X < 0) Ahead(x0 - 1, x0 - 1, y0, y1);
            if (moved.Y > 0) Ahead(x0, x1, y1 + 1, y1 + 1);
            else if (moved.Y < 0) Ahead(x0, x1, y0 - 1, y0 - 1);
            if (!shown)
            {
                missing.Clear();
                return false;
            }
            CopyToScreen(view.Origin, width, height);
            return laid = true;
        }
        // Chunks that show and are not there yet are drawn after this frame's picture, a few a frame, and the
        // frame drawn directly meanwhile: drawing them now would hold the frame up until they are done.
        if (!shown) missing.Clear();
        else if (missing.Count > FillChunks) missing.RemoveRange(FillChunks, missing.Count - FillChunks);
        return false;
    }

    /// <summary>The first chunk in this range the texture lacks is to be drawn after this frame.</summary>
    private void Ahead(int x0, int x1, int y0, int y1)
    {
        if (missing.Count > 0) return;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (slots[SlotOf(x, y, columns, rows)] == (x, y)) continue;
                missing.Add((x, y));
                return;
            }
        }
    }

    /// <summary>
    /// Draws the chunks this frame found lacking into the texture; call once the frame's picture is handed over (the
    /// screen drawn after them would wait for them), with the renderers as they were given to <see cref="Lay"/>.
    /// </summary>
    public void Fill(Renderer[] order, View view, RColor background)
    {
        if (missing.Count == 0 || atlas.Id == 0) return;
        foreach (var (x, y) in missing) slots[SlotOf(x, y, columns, rows)] = (x, y);
        DrawChunks(order, fillFor, view, background);
        missing.Clear();
    }

    /// <summary>
    /// Marks what may be held: a static renderer is, unless something before it that is not held overlaps it.
    /// Each renderer's boxes are <paramref name="boxes"/>[<paramref name="firstBox"/>[i]..<paramref name="firstBox"/>[i + 1]].
    /// </summary>
    internal static void Choose(ReadOnlySpan<bool> isStatic, ReadOnlySpan<int> firstBox, ReadOnlySpan<Box> boxes, Span<bool> held, List<Box> alone)
    {
        alone.Clear();
        for (int i = 0; i < isStatic.Length; i++)
        {
            var mine = boxes[firstBox[i]..firstBox[i + 1]];
            held[i] = isStatic[i] && !Overlaps(mine, alone);
            if (held[i]) continue;
            foreach (var b in mine) alone.Add(b);
        }
    }

    private static bool Overlaps(ReadOnlySpan<Box> mine, List<Box> others)
    {
        foreach (var a in mine)
            foreach (var b in others)
                if (a.Overlaps(b)) return true;
        return false;
    }

    /// <summary>The chunks a screen at this corner of the pixel grid shows, as inclusive ranges.</summary>
    internal static (int X0, int Y0, int X1, int Y1) Showing(Vector2 origin, int width, int height)
    {
        int ox = (int)origin.X, oy = (int)origin.Y;
        return (FloorDiv(ox, ChunkPixels), FloorDiv(oy, ChunkPixels),
            FloorDiv(ox + width - 1, ChunkPixels), FloorDiv(oy + height - 1, ChunkPixels));
    }

    /// <summary>
    /// Chunks the texture holds across and down for a screen of this size: every chunk that can show at once, and a
    /// column and a row more, so the chunks next in the camera's way are drawn before they show.
    /// </summary>
    internal static (int Columns, int Rows) SlotsFor(int width, int height) =>
        ((width + ChunkPixels - 1) / ChunkPixels + 2, (height + ChunkPixels - 1) / ChunkPixels + 2);

    /// <summary>Where a chunk lies in the wrapping texture, as an index, row by row.</summary>
    internal static int SlotOf(int x, int y, int columns, int rows) => FloorMod(y, rows) * columns + FloorMod(x, columns);

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private static int FloorMod(int a, int b) => ((a % b) + b) % b;

    private void AddBoxes(Renderer r, Matrix3x2 m)
    {
        switch (r)
        {
            case SpriteRenderer s when s.Texture != null:
            {
                var size = s.Size;
                float x0 = -s.Pivot.X * size.X, x1 = (1f - s.Pivot.X) * size.X;
                float y0 = -s.Pivot.Y * size.Y, y1 = (1f - s.Pivot.Y) * size.Y;
                boxes.Add(BoxOf(m, new Vector2(x0, y0), new Vector2(x1, y1)));
                break;
            }
            case SpriteRenderer:
                break;
            case MeshRenderer { Mesh: { } mesh }:
            {
                foreach (var b in RunsOf(mesh)) boxes.Add(BoxOf(m, b.Min, b.Max));
                break;
            }
            case MeshRenderer:
                break;
            default:
                // Lines, shapes, text and particles may reach anywhere.
                boxes.Add(Box.Everything);
                break;
        }
    }

    /// <summary>The screen box around a local box through a matrix.</summary>
    private static Box BoxOf(Matrix3x2 m, Vector2 min, Vector2 max)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        return new Box(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Boxes around runs of a mesh's triangles, in its own space, kept while the mesh keeps its arrays.</summary>
    private Box[] RunsOf(Mesh mesh)
    {
        if (runs.TryGetValue(mesh, out var known) && ReferenceEquals(known.Vertices, mesh.Vertices) && ReferenceEquals(known.Triangles, mesh.Triangles))
            return known.Boxes;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int triangles = t.Length / 3;
        var result = new Box[(triangles + MeshBuffers.RunTriangles - 1) / MeshBuffers.RunTriangles];
        for (int r = 0; r < result.Length; r++)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            int end = Math.Min((r + 1) * MeshBuffers.RunTriangles, triangles) * 3;
            for (int i = r * MeshBuffers.RunTriangles * 3; i < end; i++)
            {
                // A stray index is drawn as the first vertex.
                var p = v.Length == 0 ? Vector2.Zero : v[(uint)t[i] < (uint)v.Length ? t[i] : 0];
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            result[r] = new Box(min, max);
        }
        runs[mesh] = new MeshRuns(v, t, result);
        return result;
    }

    internal static Look LookOf(Renderer r, Matrix3x2 world)
    {
        switch (r)
        {
            case SpriteRenderer s:
            {
                var (handle, flags) = HandleOf(s.Texture, 1);
                var size = s.Size;
                return new Look(r, world, r.Color, r.SortingOrder, s.Texture, handle, null, null, null, null, null, null, null,
                    new Vector4(size, s.Pivot.X, s.Pivot.Y), flags | (s.FlipX ? 4 : 0));
            }
            case MeshRenderer m:
            {
                var mesh = m.Mesh;
                var (tex, flags) = HandleOf(m.Texture, 1);
                var (over, overFlags) = HandleOf(m.Overlay, 2);
                return new Look(r, world, r.Color, r.SortingOrder, m.Texture, tex, m.Overlay, over, mesh,
                    mesh?.Vertices, mesh?.Uv, mesh?.Triangles, mesh?.Overlay,
                    new Vector4(m.TextureScale, 0f, 0f), flags | overFlags | (m.Tiled ? 4 : 0));
            }
            default:
                return new Look(r, world, r.Color, r.SortingOrder, null, null, null, null, null, null, null, null, null, default, 0);
        }
    }

    /// <summary>
    /// A picture's GPU side as a look sees it: the object, and a flag once it was freed (it then draws as the checker).
    /// Whether it was uploaded yet does not count: it is the same picture either way, and asking would upload it.
    /// </summary>
    private static (object? Handle, int Flags) HandleOf(Texture? texture, int releasedFlag) =>
        texture?.Handle is RaylibTexture t ? (t, t.Released ? releasedFlag << 3 : 0) : (texture?.Handle, 0);

    /// <summary>Makes the texture for this screen size, or keeps the one there is.</summary>
    private bool Ready(int width, int height)
    {
        var (c, r) = SlotsFor(width, height);
        if (atlas.Id != 0 && c == columns && r == rows) return true;
        Release();
        uint texture = Rlgl.LoadTexture(null, c * ChunkPixels, r * ChunkPixels, PixelFormat.UncompressedR8G8B8A8, 1);
        uint fbo = Rlgl.LoadFramebuffer();
        if (texture == 0 || fbo == 0)
        {
            if (texture != 0) Rlgl.UnloadTexture(texture);
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(texture);
            return false;
        }
        // Whole pixels copied one to one: nearest sampling gives each screen pixel exactly its texel.
        atlas = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = c * ChunkPixels, Height = r * ChunkPixels, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        RL.SetTextureFilter(atlas.Texture, TextureFilter.Point);
        RL.SetTextureWrap(atlas.Texture, TextureWrap.Repeat);
        columns = c;
        rows = r;
        slots = new (int X, int Y)?[c * r];
        return true;
    }

    private void DrawChunks(Renderer[] order, int considered, View view, RColor background)
    {
        RL.BeginTextureMode(atlas);
        var cull = new ScreenCull(ChunkPixels, ChunkPixels);
        foreach (var (x, y) in missing)
        {
            var (sx, sy) = SlotCorner(x, y);
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(sx, sy, ChunkPixels, ChunkPixels);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, ChunkPixels, ChunkPixels, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            // A clear ignores the viewport; the scissor keeps it to the slot.
            Rlgl.Scissor(sx, sy, ChunkPixels, ChunkPixels);
            Rlgl.EnableScissorTest();
            RL.ClearBackground(background);
            var chunk = view.At(new Vector2(x * ChunkPixels, y * ChunkPixels));
            for (int i = 0; i < considered; i++)
                if (held[i]) draw(order[i], chunk, cull);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        RL.EndTextureMode();
    }

    /// <summary>
    /// A chunk's lower-left corner in the texture, in GL's terms (rows counted from the bottom). The texture is laid
    /// upside down, as the screen is, so going down the world goes down the texture across chunks too.
    /// </summary>
    private (int X, int Y) SlotCorner(int x, int y) =>
        (FloorMod(x, columns) * ChunkPixels, (rows - 1 - FloorMod(y, rows)) * ChunkPixels);

    /// <summary>
    /// The screen from the wrapping texture in one quad, unblended: each screen pixel samples exactly its texel (whole
    /// pixels, nearest sampling, the texture repeating).
    /// </summary>
    private void CopyToScreen(Vector2 origin, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        float w = atlas.Texture.Width, h = atlas.Texture.Height;
        // World pixel X lies at texel X mod w; world row Y at texel row h - 1 - (Y mod h), counted from the bottom.
        float u0 = origin.X / w, u1 = (origin.X + width) / w;
        float vTop = 1f - origin.Y / h, vBottom = 1f - (origin.Y + height) / h;
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(0, height);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(width, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
    }

    private void Grow(int count)
    {
        if (isStatic.Length >= count) return;
        int size = count * 2;
        isStatic = new bool[size];
        worlds = new Matrix3x2[size];
        held = new bool[size];
        firstBox = new int[size + 1];
        Array.Resize(ref looks, size);
        Array.Resize(ref kept, size);
    }

    /// <summary>Every chunk is to be drawn again.</summary>
    private void Forget()
    {
        Array.Clear(slots);
    }

    /// <summary>Frees the texture: a scene without static renderers needs none.</summary>
    private void Release()
    {
        Forget();
        if (atlas.Id == 0) return;
        Rlgl.UnloadFramebuffer(atlas.Id);
        Rlgl.UnloadTexture(atlas.Texture.Id);
        atlas = default;
        slots = [];
        columns = rows = 0;
    }

    public void Dispose() => Release();

    private sealed record MeshRuns(Vector2[] Vertices, int[] Triangles, Box[] Boxes);
}
