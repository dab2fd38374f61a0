using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib.Tests;

/// <summary>Decoding on a worker thread must give the picture the main thread would have made, mipmaps and all.</summary>
public class PictureDecoderTests
{
    private static string Picture(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Whistlestop.slnx"))) return Path.Combine(dir.FullName, "assets", relative);
        throw new DirectoryNotFoundException("the repository root was not found above the test's folder");
    }

    [Fact]
    public unsafe void A_picture_decoded_ahead_is_the_one_decoded_on_the_spot()
    {
        // Not a power of two on either side, so every mip level is rounded down.
        string path = Picture("pictures/intro/logo.png");
        using var decoder = new PictureDecoder();
        decoder.Start(path);
        var ahead = decoder.Take(path);
        // Taken once: asked again, it is decoded now, on this thread.
        var spot = decoder.Take(path);
        try
        {
            Assert.True(RL.IsImageValid(ahead));
            Assert.True(ahead.Mipmaps > 1);
            Assert.Equal((spot.Width, spot.Height, spot.Mipmaps, spot.Format), (ahead.Width, ahead.Height, ahead.Mipmaps, ahead.Format));
            int bytes = 0;
            for (int level = 0, w = ahead.Width, h = ahead.Height; level < ahead.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                bytes += RL.GetPixelDataSize(w, h, ahead.Format);
            Assert.True(new ReadOnlySpan<byte>(ahead.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(spot.Data, bytes)));
        }
        finally
        {
            RL.UnloadImage(ahead);
            RL.UnloadImage(spot);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_file_gives_no_picture(bool ahead)
    {
        string path = Picture("pictures/no-such-picture.png");
        using var decoder = new PictureDecoder();
        if (ahead) decoder.Start(path);
        Assert.False(RL.IsImageValid(decoder.Take(path)));
    }
}
