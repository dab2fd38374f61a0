namespace Whistlestop.Engine.Tests;

public class AssetTests : IDisposable
{
    private readonly string previousRoot = Assets.Root;
    private readonly HeadlessHost host = new();

    public AssetTests()
    {
        Assets.Root = Path.Combine(host.DataFolder, "assets");
        Directory.CreateDirectory(Path.Combine(Assets.Root, "sounds"));
        Directory.CreateDirectory(Path.Combine(Assets.Root, "pictures"));
    }

    public void Dispose()
    {
        Assets.Root = previousRoot;
        host.Dispose();
    }

    private static void Put(string relative, byte[] bytes) => File.WriteAllBytes(Assets.PathOf(relative), bytes);

    [Theory]
    [InlineData(44100, 1, 16, 22050, false, 0, 0.5f)]
    [InlineData(48000, 2, 16, 144000, false, 0, 3f)]
    [InlineData(22050, 1, 8, 2205, true, 0, 0.1f)]
    [InlineData(44100, 2, 24, 44100, true, 0, 1f)]
    // A file cut short is as long as the sound it still holds.
    [InlineData(44100, 1, 16, 44100, false, 44100, 0.5f)]
    public void A_wav_clip_is_as_long_as_its_data_says(int rate, short channels, short bits, int frames, bool oddChunk, int missing, float seconds)
    {
        Put("sounds/tone.wav", SoundFiles.Wav(rate, channels, bits, frames, oddChunk, missing));

        var clip = Assets.Clip("sounds/tone.wav");

        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal("tone", clip.Name);
        Assert.Empty(host.Log.Entries);
    }

    [Theory]
    [InlineData(44100, 88200L, 2f)]
    [InlineData(48000, 12000L, 0.25f)]
    [InlineData(22050, 22050L * 75, 75f)]
    public void An_ogg_clip_is_as_long_as_its_last_page_says(int rate, long samples, float seconds)
    {
        Put("sounds/music.ogg", SoundFiles.Ogg(rate, samples));

        Assert.Equal(seconds, Assets.Clip("sounds/music.ogg").Length, 4);
        Assert.Empty(host.Log.Entries);
    }

    public static TheoryData<string, byte[]?> BadSounds => new()
    {
        { "sounds/missing.wav", null },
        { "sounds/empty.wav", [] },
        { "sounds/text.ogg", "not a sound"u8.ToArray() },
        { "sounds/nodata.wav", SoundFiles.Wav(44100, 1, 16, 10)[..36] },
        { "sounds/opus.ogg", "OggS\0\u0002OpusHead"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void A_missing_or_unreadable_sound_gives_one_error_line_and_plays_as_silence(string relative, byte[]? bytes)
    {
        if (bytes != null) Put(relative, bytes);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();

        source.Clip = Assets.Clip(relative);
        Assert.Same(source.Clip, Assets.Clip(relative));
        source.Play();
        host.Step();

        Assert.Equal(0f, source.Clip.Length);
        Assert.False(source.IsPlaying);
        var line = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(Assets.PathOf(relative), line.Text);
    }

    [Theory]
    [InlineData("pictures/missing.png", false)]
    [InlineData("pictures/broken.png", true)]
    public void A_missing_or_unreadable_picture_gives_one_error_line_and_a_placeholder(string relative, bool writeGarbage)
    {
        if (writeGarbage) Put(relative, "GIF89a and then nothing"u8.ToArray());
        Put("pictures/ok.png", SoundFiles.Png(320, 200));

        var bad = Assets.Texture(relative);
        Assert.Same(bad, Assets.Texture(relative));
        var good = Assets.Texture("pictures/ok.png");

        Assert.True(bad.IsPlaceholder);
        Assert.True(bad.Width > 0 && bad.Height > 0);
        Assert.Equal((320, 200, false), (good.Width, good.Height, good.IsPlaceholder));
        var line = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(Assets.PathOf(relative), line.Text);
    }
}
