namespace Whistlestop.Engine;

/// <summary>
/// Finds an image that hides the whole screen: a fade wholly black, say. While one is shown, nothing drawn before
/// it can be seen, and a host that paints by hand (under software GL a screen of pixels costs the same whatever
/// they show) can leave the world and the interface under it out and paint the cover alone.
/// </summary>
public static class ScreenCover
{
    /// <summary>
    /// A shown image drawn on top (<see cref="UIElement.OnTop"/>), <see cref="UIImage.Opaque"/>, at full opacity,
    /// with square corners, not a button's face (a button tints its face) and over every pixel of a
    /// <paramref name="width"/> × <paramref name="height"/> screen; null when there is none.
    /// </summary>
    public static UIImage? Find(World world, int width, int height)
    {
        var all = world.UIElements;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not UIImage { OnTop: true, Opaque: true } image || image.Color.A < 1f || image.Roundness > 0f) continue;
            if (!image.IsActiveAndEnabled || image.GetComponent<UIButton>() != null) continue;
            var r = image.ScreenRect;
            if (r.X <= 0f && r.Y <= 0f && r.X + r.Z >= width && r.Y + r.W >= height) return image;
        }
        return null;
    }
}
