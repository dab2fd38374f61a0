using System.Numerics;

namespace Whistlestop.Engine.Raylib.Tests;

/// <summary>What the painter leaves out on a 1280 × 720 screen: only shapes that cannot show a single pixel.</summary>
public class ScreenCullTests
{
    private static readonly ScreenCull Screen = new(1280, 720);

    public static TheoryData<string, float[], bool> Triangles => new()
    {
        { "inside", [100, 100, 200, 100, 150, 200], false },
        { "wholly left", [-50, 10, -10, 300, -300, 700], true },
        { "wholly above", [10, -40, 900, -3, 500, -900], true },
        { "wholly right", [1290, 0, 2000, 360, 1283, 720], true },
        { "wholly below", [0, 730, 1280, 723, 640, 5000], true },
        { "one corner on screen", [-500, -500, 5, 5, -500, 40], false },
        { "across the left edge", [-100, 300, 100, 300, -100, 400], false },
        // Every corner is off screen, but on different sides: the triangle covers the whole screen.
        { "around the screen", [-1000, -1000, 5000, -1000, -1000, 5000], false },
        // Beyond two different edges, yet through the top-left corner of the screen.
        { "across a corner", [-10, 100, 100, -10, -10, -10], false },
        { "within the margin", [-1, 10, -1.5f, 50, -100, 30], false },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void A_triangle_is_left_out_only_when_it_lies_beyond_one_edge(string name, float[] p, bool beyond)
    {
        var a = new Vector2(p[0], p[1]);
        var b = new Vector2(p[2], p[3]);
        var c = new Vector2(p[4], p[5]);
        Assert.True(Screen.Beyond(a, b, c) == beyond, name);
        // A quad with the same corners and its first one twice says the same.
        Assert.True(Screen.Beyond(a, b, c, a) == beyond, name);
    }

    [Theory]
    [InlineData(-20f, 0f, true)]
    [InlineData(-20f, 30f, false)]
    [InlineData(1300f, 10f, true)]
    [InlineData(1300f, 40f, false)]
    public void A_line_counts_its_width(float x, float halfWidth, bool beyond)
    {
        Vector2[] line = [new(x, 100), new(x - 5, 400), new(x + 10, 600)];
        Assert.Equal(beyond, Screen.Beyond(line, halfWidth));
    }

    public static TheoryData<string, float[], bool> Quads => new()
    {
        { "scaled to nothing", [640, 360, 640, 360, 640, 360, 640, 360], true },
        { "flattened to a line", [100, 300, 100, 300, 900, 300, 900, 300], true },
        { "turned and flattened", [100, 100, 100, 100, 500, 500, 500, 500], true },
        { "a picture", [100, 100, 100, 300, 400, 300, 400, 100], false },
        { "a picture turned", [640, 100, 400, 360, 640, 620, 880, 360], false },
        { "a sliver a hundredth of a pixel high", [0, 0, 0, 0.01f, 1280, 0.01f, 1280, 0], false },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void A_quad_without_area_is_empty(string name, float[] p, bool empty)
    {
        var corners = new Vector2[4];
        for (int i = 0; i < 4; i++) corners[i] = new Vector2(p[2 * i], p[2 * i + 1]);
        Assert.True(ScreenCull.Empty(corners[0], corners[1], corners[2], corners[3]) == empty, name);
        // Whichever corner it starts from.
        Assert.True(ScreenCull.Empty(corners[1], corners[2], corners[3], corners[0]) == empty, name);
    }

    [Fact]
    public void No_points_show_nothing() => Assert.True(Screen.Beyond(ReadOnlySpan<Vector2>.Empty, 0f));
}
