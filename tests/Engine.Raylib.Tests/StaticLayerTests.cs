using System.Numerics;
using Raylib_cs;
using Box = Whistlestop.Engine.Raylib.StaticLayer.Box;

namespace Whistlestop.Engine.Raylib.Tests;

/// <summary>
/// What the painter keeps of static renderers: which of them may be laid from the kept chunks (nothing drawn on its own
/// may end up under something it was drawn over), which chunks a screen shows and where they lie in the wrapping
/// texture, and what counts as a change that has the chunks drawn again.
/// </summary>
public class StaticLayerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public StaticLayerTests()
    {
        host.Scene("Only", () => { });
        SceneManager.LoadScene(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private static float[] B(float x0, float y0, float x1, float y1) => [x0, y0, x1, y1];

    /// <summary>A renderer whose reach is not known.</summary>
    private static readonly float[] Anywhere = [];

    private static Box BoxOf(float[] b) => b.Length == 0 ? Box.Everything : new(new Vector2(b[0], b[1]), new Vector2(b[2], b[3]));

    /// <summary>Renderers in drawing order: whether each is static, its boxes, and whether it may be held.</summary>
    public static TheoryData<string, (bool Static, float[][] Boxes, bool Held)[]> Orders => new()
    {
        { "all static", [(true, [B(0, 0, 10, 10)], true), (true, [B(5, 5, 20, 20)], true)] },
        {
            "drawn alone under a static one it overlaps",
            [(true, [B(0, 0, 100, 100)], true), (false, [B(10, 10, 20, 20)], false), (true, [B(15, 15, 30, 30)], false)]
        },
        {
            "drawn alone under a static one far from it",
            [(true, [B(0, 0, 100, 100)], true), (false, [B(10, 10, 20, 20)], false), (true, [B(50, 50, 60, 60)], true)]
        },
        // The second static one overlaps only the first, which is not held: held, it would end up under it.
        {
            "over one that is not held",
            [(false, [B(0, 0, 10, 10)], false), (true, [B(5, 5, 15, 15)], false), (true, [B(12, 12, 30, 30)], false), (true, [B(40, 40, 50, 50)], true)]
        },
        { "boxes that only touch", [(false, [B(0, 0, 10, 10)], false), (true, [B(10, 0, 20, 10)], false)] },
        { "drawn over every static one", [(true, [B(0, 0, 10, 10)], true), (false, [B(0, 0, 10, 10)], false)] },
        { "of unknown reach underneath", [(false, [Anywhere], false), (true, [B(500, 500, 510, 510)], false)] },
        // A mesh is its runs' boxes: a renderer in the gap between two runs does not keep it from being held.
        {
            "in the gap between a mesh's runs",
            [(false, [B(40, 0, 60, 10)], false), (true, [B(0, 0, 30, 10), B(70, 0, 100, 10)], true)]
        },
        {
            "on one run of a mesh",
            [(false, [B(80, 0, 90, 10)], false), (true, [B(0, 0, 30, 10), B(70, 0, 100, 10)], false)]
        },
        { "a static renderer with nothing to draw", [(false, [B(0, 0, 10, 10)], false), (true, [], true)] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_static_renderer_is_held_only_when_nothing_drawn_alone_before_it_overlaps_it(string name, (bool Static, float[][] Boxes, bool Held)[] order)
    {
        var isStatic = order.Select(o => o.Static).ToArray();
        var first = new int[order.Length + 1];
        var boxes = new List<Box>();
        for (int i = 0; i < order.Length; i++)
        {
            first[i] = boxes.Count;
            boxes.AddRange(order[i].Boxes.Select(BoxOf));
        }
        first[^1] = boxes.Count;
        var held = new bool[order.Length];

        StaticLayer.Choose(isStatic, first, boxes.ToArray(), held, new List<Box>());

        Assert.True(order.Select(o => o.Held).SequenceEqual(held), $"{name}: held {string.Join(", ", held)}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(320, 180)]
    [InlineData(1000, 1000)]
    public void The_chunks_that_show_cover_the_screen_and_fit_the_texture_at_once(int width, int height)
    {
        var (columns, rows) = StaticLayer.SlotsFor(width, height);
        const int c = StaticLayer.ChunkPixels;
        var random = new Random(7);
        for (int n = 0; n < 400; n++)
        {
            var origin = new Vector2(random.Next(-5000, 5000), random.Next(-5000, 5000));
            if (n < 4) origin = new Vector2(n * c, -n * c); // on the chunk grid itself
            var (x0, y0, x1, y1) = StaticLayer.Showing(origin, width, height);

            // The first and last chunks hold the screen's first and last pixels, so the range is neither short nor long.
            Assert.InRange(origin.X, x0 * c, x0 * c + c - 1);
            Assert.InRange(origin.Y, y0 * c, y0 * c + c - 1);
            Assert.InRange(origin.X + width - 1, x1 * c, x1 * c + c - 1);
            Assert.InRange(origin.Y + height - 1, y1 * c, y1 * c + c - 1);

            // Every chunk that shows has a place of its own, and so have the chunks drawn ahead in the camera's way:
            // the next column and the next row on any side.
            foreach (var (dx0, dx1, dy0, dy1) in new[] { (-1, 0, -1, 0), (0, 1, -1, 0), (-1, 0, 0, 1), (0, 1, 0, 1) })
            {
                var places = new HashSet<int>();
                for (int y = y0 + dy0; y <= y1 + dy1; y++)
                    for (int x = x0 + dx0; x <= x1 + dx1; x++)
                        Assert.True(places.Add(StaticLayer.SlotOf(x, y, columns, rows)), $"chunk {x},{y} at {origin}");
                Assert.All(places, p => Assert.InRange(p, 0, columns * rows - 1));
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f, 4.5f)]
    [InlineData(3.14159f, -2.71828f, 4.5f)]
    [InlineData(-40.013f, 17.5f, 4.5f)]
    [InlineData(0.3f, 0.7f, 2.2f)]
    public void The_view_lays_the_world_on_whole_pixels_within_half_a_pixel_of_the_camera(float x, float y, float size)
    {
        var view = new View(new Vector2(x, y), size, 1280, 720);
        Assert.Equal(MathF.Round(view.Origin.X), view.Origin.X);
        Assert.Equal(MathF.Round(view.Origin.Y), view.Origin.Y);
        float ppu = 720 / (2f * size);
        var points = new[] { new Vector2(x, y), new Vector2(x - 7.3f, y + 3.1f), new Vector2(100f, -100f) };
        foreach (var p in points)
        {
            // Where the camera alone would put it: its centre at the middle of the screen.
            var exact = new Vector2((p.X - x) * ppu + 640f, -(p.Y - y) * ppu + 360f);
            var shown = view.ToScreen(p);
            Assert.InRange(shown.X - exact.X, -0.5001f, 0.5001f);
            Assert.InRange(shown.Y - exact.Y, -0.5001f, 0.5001f);

            // A chunk's view puts it where the screen does, moved by the chunk's corner: whole pixels.
            var corner = new Vector2(MathF.Floor(view.Origin.X / 256f) * 256f, MathF.Floor(view.Origin.Y / 256f) * 256f);
            var inChunk = view.At(corner).ToScreen(p);
            Assert.Equal(shown + view.Origin - corner, inChunk, new Vector2Tolerance(0.002f));
        }
    }

    // Nothing to upload: a picture with no pixels stays off the GPU.
    private static Texture Picture(uint id) => new($"p{id}.png", 64, 64) { Handle = new RaylibTexture(default(Image), $"p{id}.png") };

    public static TheoryData<string, Action<SpriteRenderer>> SpriteChanges => new()
    {
        { "moved", s => s.Transform.LocalPosition += new Vector3(0.01f, 0, 0) },
        { "parent moved", s => s.Transform.Parent!.LocalPosition += new Vector3(0, 1, 0) },
        { "turned", s => s.Transform.LocalRotation += 1f },
        { "scaled", s => s.Transform.LocalScale = new Vector3(2, 1, 1) },
        { "another picture", s => s.Texture = Picture(2) },
        { "tinted", s => s.Color = new Color(1, 0.5f, 1) },
        { "sized", s => s.Size = new Vector2(3, 3) },
        { "pivoted", s => s.Pivot = new Vector2(0, 0) },
        { "flipped", s => s.FlipX = true },
        { "reordered", s => s.SortingOrder = 5 },
    };

    [Theory]
    [MemberData(nameof(SpriteChanges))]
    public void Any_change_to_a_held_sprite_is_seen(string name, Action<SpriteRenderer> change)
    {
        var parent = new GameObject("Map");
        var sprite = new GameObject("Tile", parent.Transform).AddComponent<SpriteRenderer>();
        sprite.Texture = Picture(1);
        sprite.Transform.LocalPosition = new Vector3(2, 3, 0);
        var before = StaticLayer.LookOf(sprite, sprite.Transform.WorldMatrix);
        Assert.Equal(before, StaticLayer.LookOf(sprite, sprite.Transform.WorldMatrix));

        change(sprite);

        Assert.True(before != StaticLayer.LookOf(sprite, sprite.Transform.WorldMatrix), name);
    }

    public static TheoryData<string, Action<MeshRenderer>> MeshChanges => new()
    {
        { "new vertices", m => m.Mesh!.Vertices = [.. m.Mesh.Vertices] },
        { "new texture coordinates", m => m.Mesh!.Uv = [.. m.Mesh.Uv] },
        { "new triangles", m => m.Mesh!.Triangles = [.. m.Mesh.Triangles] },
        { "new overlay weights", m => m.Mesh!.Overlay = [1, 1, 1] },
        { "another mesh", m => m.Mesh = new Mesh { Vertices = m.Mesh!.Vertices, Uv = m.Mesh.Uv, Triangles = m.Mesh.Triangles } },
        { "another picture", m => m.Texture = Picture(3) },
        { "another overlay", m => m.Overlay = Picture(4) },
        { "tiled differently", m => m.TextureScale = new Vector2(2, 1) },
        { "tiling switched", m => m.Tiled = !m.Tiled },
        { "tinted", m => m.Color = Color.Black },
    };

    [Theory]
    [MemberData(nameof(MeshChanges))]
    public void Any_change_to_a_held_mesh_is_seen(string name, Action<MeshRenderer> change)
    {
        var mesh = new GameObject("Tracks").AddComponent<MeshRenderer>();
        mesh.Mesh = new Mesh { Vertices = [new(0, 0), new(1, 0), new(0, 1)], Uv = [new(0, 0), new(1, 0), new(0, 1)], Triangles = [0, 1, 2] };
        mesh.Texture = Picture(1);
        var before = StaticLayer.LookOf(mesh, mesh.Transform.WorldMatrix);
        Assert.Equal(before, StaticLayer.LookOf(mesh, mesh.Transform.WorldMatrix));

        change(mesh);

        Assert.True(before != StaticLayer.LookOf(mesh, mesh.Transform.WorldMatrix), name);
    }

    private sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
