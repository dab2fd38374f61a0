using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Whistlestop.Engine.Raylib.Tests;

/// <summary>
/// The window's first frame draws a large picture from one level of its mipmaps, read straight from the decoded data:
/// the level found there must be the picture at that size, not another level or a slice across two.
/// </summary>
public unsafe class MipLevelTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1307, 460)]
    [InlineData(1025, 771)]
    public void Each_level_is_the_picture_at_its_size(int width, int height)
    {
        // Dark at the top, light at the bottom: a row's shade tells where in the picture it lies.
        var image = RL.GenImageGradientLinear(width, height, 0, new Raylib_cs.Color(0, 0, 0, 255), new Raylib_cs.Color(255, 255, 255, 255));
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            RL.ImageMipmaps(ref image);
            Assert.True(image.Mipmaps > RaylibTexture.StandInLevel);
            var data = (byte*)image.Data;
            for (int level = 0; level <= RaylibTexture.StandInLevel + 1; level++)
            {
                var (offset, w, h) = RaylibTexture.MipLevel(width, height, image.Format, level);
                Assert.Equal((Math.Max(1, width >> level), Math.Max(1, height >> level)), (w, h));
                int scale = 1 << level;
                foreach (double at in (double[])[0.1, 0.5, 0.9])
                {
                    int row = (int)(at * h);
                    int source = Math.Min(height - 1, row * scale + scale / 2);
                    int shade = data[offset + (row * w + w / 2) * 4];
                    int expected = data[(source * width + width / 2) * 4];
                    Assert.True(Math.Abs(shade - expected) <= 4, $"level {level}, row {row}: {shade} against {expected} in the picture");
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
