using System.Numerics;

namespace Whistlestop.Engine.Raylib.Tests;

/// <summary>What the mesh buffers hold and which of their triangles a frame draws.</summary>
public class MeshBuffersTests
{
    private static readonly ScreenCull Screen = new(1280, 720);

    /// <summary>A strip of unit quads along x from 0 to <paramref name="quads"/>, one unit high, u along it.</summary>
    private static Mesh Strip(int quads)
    {
        var v = new Vector2[2 * (quads + 1)];
        var uv = new Vector2[v.Length];
        for (int i = 0; i <= quads; i++)
        {
            v[2 * i] = new Vector2(i, 1f);
            v[2 * i + 1] = new Vector2(i, 0f);
            uv[2 * i] = new Vector2((float)i / quads, 1f);
            uv[2 * i + 1] = new Vector2((float)i / quads, 0f);
        }
        var t = new int[6 * quads];
        for (int i = 0; i < quads; i++) new[] { 2 * i, 2 * i + 2, 2 * i + 1, 2 * i + 1, 2 * i + 2, 2 * i + 3 }.CopyTo(t, 6 * i);
        return new Mesh { Vertices = v, Uv = uv, Triangles = t };
    }

    [Fact]
    public void The_buffers_hold_the_texture_coordinates_the_batch_would_draw()
    {
        var mesh = new Mesh
        {
            Vertices = [new(0, 0), new(2, 0), new(0, 3), new(5, 5)],
            Uv = [new(0, 0), new(1, 0), new(0.5f, 1)],
            // A stray index and a last triangle cut short.
            Triangles = [0, 1, 2, 2, 1, 9, 3, 0],
        };
        var data = MeshBuffers.Prepare(mesh, new Vector2(4, 1));
        Assert.Equal([0f, 0f, 2f, 0f, 0f, 3f, 5f, 5f], data.Positions);
        // Tiled by the scale and v flipped; a vertex without texture coordinates gets the picture's corner.
        Assert.Equal([0f, 1f, 4f, 1f, 2f, 0f, 0f, 1f], data.Coords);
        Assert.Equal(new ushort[] { 0, 1, 2, 2, 1, 0 }, data.Indices);
        // No overlay weights, none uploaded; too few, the rest count as no overlay.
        Assert.Empty(data.Weights);
        mesh.Overlay = [1f, 0f];
        Assert.Equal([1f, 0f, 0f, 0f], MeshBuffers.Prepare(mesh, Vector2.One).Weights);
    }

    [Fact]
    public void Each_run_of_triangles_is_bounded_by_its_own_vertices()
    {
        var data = MeshBuffers.Prepare(Strip(100), Vector2.One);
        Assert.Equal((200 + MeshBuffers.RunTriangles - 1) / MeshBuffers.RunTriangles, data.Runs.Length);
        for (int r = 0; r < data.Runs.Length; r++)
        {
            var (min, max) = (data.Runs[r].Min, data.Runs[r].Max);
            int end = Math.Min((r + 1) * MeshBuffers.RunTriangles * 3, data.Indices.Length);
            var points = data.Indices[(r * MeshBuffers.RunTriangles * 3)..end].Select(i => new Vector2(data.Positions[2 * i], data.Positions[2 * i + 1])).ToList();
            Assert.Equal(points.Aggregate(Vector2.Min), min);
            Assert.Equal(points.Aggregate(Vector2.Max), max);
        }
    }

    public static TheoryData<string, float, float, float> Views => new()
    {
        // name, pixels per unit, screen x of the strip's start, screen y of its top edge
        { "across the screen and beyond both sides", 10f, -300f, 300f },
        { "starting on screen, running off the right", 20f, 900f, 100f },
        { "crossing the screen's left part only", 50f, -4000f, 600f },
        { "wholly above the screen", 10f, -300f, -50f },
        { "wholly right of the screen", 10f, 1290f, 300f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_triangle_that_can_show_is_drawn(string name, float scale, float x, float y)
    {
        var mesh = Strip(300);
        var data = MeshBuffers.Prepare(mesh, Vector2.One);
        var toScreen = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(x, y + scale);
        var ranges = new List<(int First, int Count)>();
        MeshBuffers.VisibleRanges(data.Runs, data.Indices.Length, toScreen, Screen, ranges);

        var drawn = new bool[data.Indices.Length / 3];
        int last = -1;
        foreach (var (first, count) in ranges)
        {
            Assert.True(first > last && first % 3 == 0 && count > 0 && count % 3 == 0, $"{name}: range {first}+{count}");
            Assert.True(first + count <= data.Indices.Length);
            for (int i = first; i < first + count; i += 3) drawn[i / 3] = true;
            last = first + count - 1;
        }
        int shown = 0;
        for (int t = 0; t < drawn.Length; t++)
        {
            var corners = mesh.Triangles.AsSpan(3 * t, 3).ToArray().Select(i => Vector2.Transform(mesh.Vertices[i], toScreen)).ToArray();
            if (Screen.Beyond(corners[0], corners[1], corners[2])) continue;
            shown++;
            Assert.True(drawn[t], $"{name}: triangle {t} can show but is not drawn");
        }
        // What is drawn stays near what shows: at most a run of triangles to either side of each stretch.
        Assert.True(drawn.Count(d => d) <= shown + 2 * ranges.Count * MeshBuffers.RunTriangles, $"{name}: {drawn.Count(d => d)} drawn for {shown} on screen");
        if (shown == 0) Assert.Empty(ranges);
    }
}
