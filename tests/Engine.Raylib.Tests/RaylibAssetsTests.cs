namespace Whistlestop.Engine.Raylib.Tests;

/// <summary>
/// Pictures are loaded without the GPU (a scene is built before the window is open) and uploaded when first drawn:
/// what a scene reads at load must already be the picture's own, and a picture freed before it was ever drawn must
/// be freed once and drawn as the placeholder from then on. No window is open in these tests, so any GPU call made
/// while loading or freeing would fail them.
/// </summary>
public class RaylibAssetsTests
{
    private static string Picture(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Whistlestop.slnx"))) return Path.Combine(dir.FullName, "assets", relative);
        throw new DirectoryNotFoundException("the repository root was not found above the test's folder");
    }

    [Theory]
    [InlineData("pictures/intro/background.png", 1920, 1080, true)]
    [InlineData("pictures/intro/logo.png", 1307, 460, true)]
    [InlineData("pictures/ui/overlay.png", 4, 4, false)]
    public void A_loaded_picture_has_its_size_and_waits_for_its_first_draw(string picture, int width, int height, bool ahead)
    {
        using var host = new HeadlessHost();
        using var decoder = new PictureDecoder();
        var assets = new RaylibAssets(audioReady: false, decoder);
        string path = Picture(picture);
        if (ahead) assets.Prefetch(path);

        var texture = assets.LoadTexture(path);

        Assert.Equal((width, height, false), (texture.Width, texture.Height, texture.IsPlaceholder));
        var handle = Assert.IsType<RaylibTexture>(texture.Handle);
        Assert.True(handle.Pending);
        Assert.False(handle.Released);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        assets.Unload();
    }

    [Fact]
    public void A_missing_picture_is_a_placeholder_and_says_so()
    {
        using var host = new HeadlessHost();
        using var decoder = new PictureDecoder();
        var assets = new RaylibAssets(audioReady: false, decoder);
        string path = Picture("pictures/no-such-picture.png");

        var texture = assets.LoadTexture(path);

        Assert.Equal((64, 64, true), (texture.Width, texture.Height, texture.IsPlaceholder));
        Assert.True(host.Log.Contains(LogLevel.Error, $"Picture {path} is missing or unreadable; a placeholder is shown."));
        // Nothing of its own to free.
        assets.Unload(texture);
        assets.Unload();
    }

    [Fact]
    public void A_picture_freed_before_its_first_draw_is_freed_once_and_never_uploaded()
    {
        using var host = new HeadlessHost();
        using var decoder = new PictureDecoder();
        var assets = new RaylibAssets(audioReady: false, decoder);
        var freed = assets.LoadTexture(Picture("pictures/intro/train-0.png"));
        var kept = assets.LoadTexture(Picture("pictures/intro/train-1.png"));
        var handle = (RaylibTexture)freed.Handle!;

        assets.Unload(freed);
        // A second free, and the one at the end for everything, must not free it again.
        assets.Unload(freed);

        Assert.True(handle.Released);
        Assert.False(handle.Pending);
        Assert.True(((RaylibTexture)kept.Handle!).Pending);
        assets.Unload();
        Assert.True(((RaylibTexture)kept.Handle!).Released);
        Assert.False(((RaylibTexture)kept.Handle!).Pending);
    }
}
