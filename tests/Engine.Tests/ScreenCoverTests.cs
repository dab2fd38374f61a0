/*
 * Checks which image ScreenCover.Find accepts as hiding the whole screen, and how a picture of the
 * screen is handed over. The cover tests build a scene, step once so that its objects exist,
 * change one property and ask Find straight away. Sizes are in canvas pixels, 1920 × 1080 for the
 * whole window, while Find is given the screen's own 1280 × 720. The last test puts a callback
 * into the world's ScreenWanted during an update and follows when it is called.
 */
using System.Numerics;

namespace Whistlestop.Engine.Tests;

/// <summary>
/// The image a host may paint alone: one that hides every pixel. Each case spoils one of the conditions on an
/// overlay that otherwise covers a 1280 × 720 screen, as a fade wholly black does.
/// </summary>
public class ScreenCoverTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<string, bool> Cases => new()
    {
        { "covers", true },
        { "a fade that began to clear", false },
        { "clear", false },
        { "not drawn on top", false },
        { "not said to be opaque", false },
        { "rounded corners", false },
        { "smaller than the screen", false },
        { "off to one side", false },
        { "disabled", false },
        { "its object inactive", false },
        { "its parent inactive", false },
        { "a button's face", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_shown_opaque_image_on_top_over_every_pixel_is_a_cover(string spoiled, bool covers)
    {
        // Filled in by the scene's builder, which runs only in the step after LoadScene, so both
        // are null until then.
        UIImage? overlay = null;
        GameObject? parent = null;
        host.Scene("Only", () =>
        {
            // Large enough to cover the screen, but not marked here as on top or opaque. The
            // spoiled cases expect null, so they also prove that Find does not fall back on this
            // one.
            new GameObject("Under").AddComponent<UIImage>().Size = new Vector2(4000, 4000);
            parent = new GameObject("Fade");
            overlay = new GameObject("Overlay", parent.Transform).AddComponent<UIImage>();
            overlay.Size = new Vector2(100_000, 100_000);
            overlay.Color = Color.Black;
            overlay.OnTop = true;
            overlay.Opaque = true;
        });
        SceneManager.LoadScene(0);
        host.Step();
        var image = overlay!;
        // "covers" has no case here, so the overlay stays as built and must be found.
        switch (spoiled)
        {
            case "a fade that began to clear": image.Color = Color.Black.WithAlpha(0.97f); break;
            case "clear": image.Color = Color.Black.WithAlpha(0f); break;
            case "not drawn on top": image.OnTop = false; break;
            case "not said to be opaque": image.Opaque = false; break;
            case "rounded corners": image.Roundness = 0.1f; break;
            // One canvas pixel too narrow, with the height exact.
            case "smaller than the screen": image.Size = new Vector2(1919, 1080); break;
            // The size is cut to exactly the canvas as well, because the huge overlay would still
            // cover everything after a shift of 1.
            case "off to one side": image.Offset = new Vector2(1, 0); image.Size = new Vector2(1920, 1080); break;
            case "disabled": image.Enabled = false; break;
            case "its object inactive": image.GameObject.SetActive(false); break;
            // The image's own object stays active by its own setting, so Find has to take the
            // parents into account.
            case "its parent inactive": parent!.SetActive(false); break;
            case "a button's face": image.GameObject.AddComponent<UIButton>(); break;
        }

        // No frame is stepped after the change, so Find must judge the image as it is now, not as
        // it was in the last frame.
        var found = ScreenCover.Find(host.World, Screen.Width, Screen.Height);

        Assert.Equal(covers ? image : null, found);
    }

    [Fact]
    public void Exactly_the_screen_s_size_covers_it_and_a_larger_screen_is_not_covered()
    {
        UIImage? overlay = null;
        host.Scene("Only", () =>
        {
            overlay = new GameObject("Overlay").AddComponent<UIImage>();
            // 1920 × 1080 canvas pixels are the whole 1280 × 720 window.
            overlay.Size = new Vector2(1920, 1080);
            overlay.OnTop = true;
            overlay.Opaque = true;
        });
        SceneManager.LoadScene(0);
        host.Step();

        Assert.Same(overlay, ScreenCover.Find(host.World, Screen.Width, Screen.Height));
        // The size is an argument, so a screen of 1281 × 720 can be tried without resizing
        // anything; one pixel more in either direction is enough to lose the cover.
        Assert.Null(ScreenCover.Find(host.World, Screen.Width + 1, Screen.Height));
        Assert.Null(ScreenCover.Find(host.World, Screen.Width, Screen.Height + 1));
    }

    /// <summary>
    /// A picture of the screen asked for in a frame's step is handed over once, after that frame is drawn, with the
    /// screen's size: the headless host draws nothing, so nothing stands behind it.
    /// </summary>
    [Fact]
    public void A_picture_of_the_screen_is_handed_over_once_after_the_frame_that_asked()
    {
        var taken = new List<(long Frame, Texture Picture)>();
        long asked = -1;
        bool ask = false;
        host.Scene("Only", () => new GameObject("Asker").AddComponent<Probe>().OnUpdate = _ =>
        {
            if (!ask) return;
            // Cleared at once, so that later updates do not ask again and a second picture could
            // only come from the host repeating itself.
            ask = false;
            asked = Time.FrameCount;
            host.World.ScreenWanted = picture => taken.Add((Time.FrameCount, picture));
        });
        SceneManager.LoadScene(0);
        host.Step(2);
        // Set after frame 2, so frame 3 asks. Frames 4 and 5 are there to catch a second
        // hand-over.
        ask = true;
        host.Step(3);
        var (frame, shot) = Assert.Single(taken);
        // The callback reads the frame count when it runs, so equal numbers mean the picture came
        // before the next frame began.
        Assert.Equal(asked, frame);
        Assert.Equal((host.World.ScreenWidth, host.World.ScreenHeight), (shot.Width, shot.Height));
        // The request is emptied once it is served, which is what keeps it to one picture.
        Assert.Null(host.World.ScreenWanted);
        shot.Free();
        Assert.Null(shot.Handle);
    }
}
