/*
 * Checks how a SafeFrame fits a design area into the camera view, lays two strips over the space
 * left beside it, and passes its scale ratio to Node components. The tests create a headless host
 * first, because BuildFrame works on World.Current, then read the computed dimensions and strip
 * transforms. Creating the frame already yields a fit; after a Resize the values change only when
 * the host steps. Another test uses BuildFrame as the builder of two scenes to cover loading.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Shell;

public class SafeFrameTests
{
    /// <summary>
    /// A null design keeps the component's own dimensions, which the expected values in Views show
    /// to be 16 by 9.
    /// </summary>
    private static SafeFrame BuildFrame(Vector2? design = null)
    {
        // The batch holds back the component's start-up until the block ends, so the first fit
        // already sees the given design dimensions and both strips.
        using (World.Current.Batch())
        {
            new GameObject("Camera").AddComponent<Camera>().OrthographicSize = 5f;
            var frame = new GameObject("SafeFrame").AddComponent<SafeFrame>();
            if (design.HasValue) frame.inputDimensions = design.Value;
            frame.showStrips = false;
            for (int i = 0; i < 2; i++)
            {
                var strip = new GameObject("Strip", frame.Transform).AddComponent<SpriteRenderer>();
                // With a bottom-centre pivot and unit size, the local scale equals the strip's
                // length and thickness, and the strip grows outward from the frame edge it sits
                // on.
                strip.Pivot = new Vector2(0.5f, 0f);
                strip.Size = Vector2.One;
            }
            return frame;
        }
    }

    private static void AssertVector(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    private static SpriteRenderer Strip(SafeFrame frame, int i) => frame.Transform.GetChild(i).GameObject.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// The view is 10 high, twice the orthographic size, and the scale is the smaller of width / 16
    /// and height / 9. At 1200 x 900 the view is 13.3333 wide, so 13.3333 / 16 = 0.83333 wins over
    /// 10 / 9, the frame is 9 * 0.83333 = 7.5 high, and each band is (10 - 7.5) / 2 = 1.25 thick.
    /// </summary>
    public static TheoryData<int, int, float, float, bool, float, float, float, float, float> Views => new()
    {
        // screen, camera dimensions, bands above and below, scale, frame, strips
        { 1600, 900, 17.7778f, 10f, false, 1.11111f, 17.7778f, 10f, 10f, 0f },
        { 1950, 900, 21.6667f, 10f, false, 1.11111f, 17.7778f, 10f, 10f, 1.9444f },
        { 2000, 1000, 20f, 10f, false, 1.11111f, 17.7778f, 10f, 10f, 1.1111f },
        { 1200, 900, 13.3333f, 10f, true, 0.83333f, 13.3333f, 7.5f, 13.3333f, 1.25f },
        { 900, 1600, 5.625f, 10f, true, 0.35156f, 5.625f, 3.1641f, 5.625f, 3.4180f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_design_frame_fits_the_view_touching_two_opposite_edges(
        int width, int height, float camW, float camH, bool aboveAndBelow, float scale, float frameW, float frameH, float stripLength, float stripThickness)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var frame = BuildFrame();

        AssertVector(new(camW, camH), frame.CameraDimensions);
        Assert.Equal(scale, frame.ScaleRatio, 4);
        AssertVector(new(frameW, frameH), frame.FrameDimensions);
        AssertVector(new(stripLength, stripThickness), frame.StripDimensions);

        var first = Strip(frame, 0).Transform;
        var second = Strip(frame, 1).Transform;
        var edge = aboveAndBelow ? new Vector3(0, frameH / 2, 0) : new Vector3(frameW / 2, 0, 0);
        Assert.Equal(edge.X, first.LocalPosition.X, 3);
        Assert.Equal(edge.Y, first.LocalPosition.Y, 3);
        Assert.Equal(-edge.X, second.LocalPosition.X, 3);
        Assert.Equal(-edge.Y, second.LocalPosition.Y, 3);
        // A turn of -90 points the strip's up direction to the right and 180 points it down, so
        // both strips lead away from the frame.
        Assert.Equal(aboveAndBelow ? 0f : -90f, first.LocalRotation);
        Assert.Equal(aboveAndBelow ? 180f : 90f, second.LocalRotation);
        Assert.Equal(new Vector3(frame.StripDimensions, 0), first.LocalScale);
        Assert.Equal(new Vector3(frame.StripDimensions, 0), second.LocalScale);
        // Shown at run time even though the scene asked otherwise.
        Assert.True(frame.showStrips);
        Assert.True(Strip(frame, 0).Enabled && Strip(frame, 1).Enabled);
        AssertVector(new(-frameW / 2, frameH / 2), new(frame.TopLeft.X, frame.TopLeft.Y));
        AssertVector(new(frameW / 2, -frameH / 2), new(frame.BottomRight.X, frame.BottomRight.Y));
    }

    [Fact]
    public void Turning_to_portrait_moves_the_bands_at_the_next_frame()
    {
        using var host = new HeadlessHost(width: 1600, height: 900);
        var frame = BuildFrame();
        host.Step();
        Assert.Equal(-90f, Strip(frame, 0).Transform.LocalRotation);

        host.Resize(900, 1600);
        // Resize alone recomputes nothing; the old rotation must hold until the next step.
        Assert.Equal(-90f, Strip(frame, 0).Transform.LocalRotation);
        host.Step();

        Assert.Equal(0f, Strip(frame, 0).Transform.LocalRotation);
        Assert.Equal(180f, Strip(frame, 1).Transform.LocalRotation);
        Assert.Equal(5.625f / 16f, frame.ScaleRatio, 5);
    }

    [Fact]
    public void Bad_design_dimensions_warn_at_every_recomputation_and_only_then()
    {
        using var host = new HeadlessHost(width: 1600, height: 900);
        BuildFrame(new Vector2(16, 0));
        const string Warning = "Wrong input dimensions 16, 0 !";
        // Creation gives the first warning, before a frame has run. The first frame adds the
        // second, five frames at an unchanged size add none, and the resize adds the third.
        Assert.Equal(1, host.Log.Count(LogLevel.Warning));

        host.Step(); // the first frame always redoes the fit
        host.Step(5);
        Assert.Equal(2, host.Log.Count(LogLevel.Warning));

        host.Resize(1200, 900);
        host.Step();
        Assert.Equal(3, host.Log.Count(LogLevel.Warning));
        Assert.All(host.Log.Entries, e => Assert.Equal(Warning, e.Text));
    }

    [Fact]
    public void One_safe_frame_survives_scene_loads_and_a_later_copy_removes_itself()
    {
        using var host = new HeadlessHost(width: 1600, height: 900);
        host.Scene("first", () => BuildFrame());
        host.Scene("second", () => BuildFrame());
        SceneManager.LoadScene(0);
        host.Step();
        var first = SafeFrame.SI!;

        SceneManager.LoadScene(1);
        host.Step();

        Assert.Same(first, SafeFrame.SI);
        Assert.False(first.GameObject.IsDestroyed);
        var frames = new List<SafeFrame>();
        Component.FindObjectsOfType(frames);
        // The search must return just the first frame, so the second scene's copy is gone and not
        // merely ignored by SI.
        Assert.Equal([first], frames);
    }

    [Fact]
    public void Nodes_take_the_scale_ratio_every_frame()
    {
        using var host = new HeadlessHost(width: 1200, height: 900);
        var frame = BuildFrame();
        var node = new GameObject("Node").AddComponent<Node>();
        host.Step();
        Assert.Equal(new Vector3(frame.ScaleRatio, frame.ScaleRatio, 0), node.Transform.LocalScale);

        host.Resize(1600, 900);
        // Two frames let the node catch up even if it updates before the frame has redone its fit.
        host.Step(2);
        Assert.Equal(new Vector3(frame.ScaleRatio, frame.ScaleRatio, 0), node.Transform.LocalScale);
        Assert.Equal(10f / 9f, frame.ScaleRatio, 5);
    }
}
