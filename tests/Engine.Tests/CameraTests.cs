/*
 * Checks the camera's conversion between screen pixels and world units, and its ties to the window
 * and the current world. Each test makes its own headless host, because the window size and the
 * world come from it.
 */
using System.Numerics;

namespace Whistlestop.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// At 1280 by 720 the half height is 5 and the half width 5 * 16 / 9 = 8.89, so pixel (0, 0) is
    /// world (1.11, 0). Pixel 960 lies halfway from the centre to the right edge, hence the 2.5.
    /// </summary>
    [Theory]
    // A camera at (10, 5) with orthographic size 5 on a 16:9 and a 4:3 window; screen origin bottom-left.
    [InlineData(1280, 720, 0, 0, 10 - 5 * 16f / 9f, 0)]
    [InlineData(1280, 720, 640, 360, 10, 5)]
    [InlineData(1280, 720, 1280, 720, 10 + 5 * 16f / 9f, 10)]
    [InlineData(1280, 720, 960, 540, 10 + 2.5f * 16f / 9f, 7.5f)]
    [InlineData(1024, 768, 0, 0, 10 - 5 * 4f / 3f, 0)]
    [InlineData(1024, 768, 1024, 384, 10 + 5 * 4f / 3f, 5)]
    [InlineData(1024, 768, 256, 768, 10 - 2.5f * 4f / 3f, 10)]
    public void Screen_to_world_spans_twice_the_size_in_height_and_the_aspect_times_that_in_width(
        int width, int height, float sx, float sy, float wx, float wy)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(10, 5, -10);

        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, 0));

        Assert.Equal((float)width / height, camera.Aspect, 5);
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        // A screen depth of 0 lands at the camera's own z.
        Assert.Equal(-10, world.Z);
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void The_aspect_follows_the_window_and_the_main_camera_belongs_to_the_current_world()
    {
        Camera first;
        using (var earlier = new HeadlessHost())
            first = new GameObject("Camera").AddComponent<Camera>();
        // The earlier host is already disposed here, so its camera must not be found in the new
        // world.
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);

        var camera = new GameObject("Camera").AddComponent<Camera>();
        host.Resize(800, 800);

        Assert.Same(camera, Camera.Main);
        Assert.NotSame(first, Camera.Main);
        Assert.Equal(1f, camera.Aspect);
    }
}
