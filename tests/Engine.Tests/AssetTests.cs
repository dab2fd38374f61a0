/*
 * Checks how sound and picture files become clips and textures, and what is given in place of one
 * that cannot be used. The constructor points the static Assets.Root at a folder inside the host's
 * data folder, and Dispose puts the former root back, since the setting outlives the test. The
 * tests write files there with Put or Plant, load them through Assets, and compare the result with
 * the lines the host logged. A bad file must yield a silent clip or a placeholder and one error
 * line, not an exception.
 */
namespace Whistlestop.Engine.Tests;

public class AssetTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test changes it.
    /// </summary>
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

    /// <summary>
    /// PathOf resolves against the current Assets.Root, so the constructor must have set it first.
    /// WriteAllBytes creates the file but not its folder.
    /// </summary>
    private static void Put(string relative, byte[] bytes) => File.WriteAllBytes(Assets.PathOf(relative), bytes);

    /// <summary>
    /// Length is frames over rate, so 22050 frames at 44100 Hz last 0.5 seconds whatever the
    /// channels and bits. In the last row 44100 mono 16-bit frames take 88200 bytes; with 44100
    /// bytes missing, 22050 frames remain, again 0.5 seconds.
    /// </summary>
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

    /// <summary>
    /// Length is samples over rate: 88200 / 44100 = 2 and 12000 / 48000 = 0.25 seconds.
    /// </summary>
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

    /// <summary>
    /// A null entry means that no file is written at all. The [..36] slice keeps the header and the
    /// format chunk but ends before the sound data.
    /// </summary>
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
        // The second load must return the same clip. Together with the single log line below, this
        // shows that a failed load is remembered and not reported again.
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
        // The first row leaves the path without a file, the second puts bytes there that are no
        // PNG; both must end the same way.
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

    // Files a damaged or tampered assets folder can hold in place of a picture or a sound. Reading any of them
    // would block for good (a FIFO), never end (/dev/zero), or load something from outside the folder.
    public static TheoryData<string, string> HostileFiles => new()
    {
        { "a link to /dev/zero", "outside the assets folder" },
        { "a FIFO", "not a regular file" },
        { "a link to a file outside", "outside the assets folder" },
        { "a folder link to outside", "outside the assets folder" },
        { "a path up and out", "outside the assets folder" },
        { "an absolute path", "outside the assets folder" },
        { "a file past the size bound", "larger than" },
        { "a link going round", "links" },
    };

    /// <summary>
    /// Lays out one of the HostileFiles cases and returns the path to ask Assets for. The file
    /// placed outside the root is a valid picture or sound, so a refusal must come from where it
    /// lies and not from its content. A kind without a case would fall through and return a path
    /// with no file behind it.
    /// </summary>
    private string Plant(string kind, string extension)
    {
        var outside = Path.Combine(host.DataFolder, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "x" + extension), extension == ".png" ? SoundFiles.Png(8, 8) : SoundFiles.Wav(44100, 1, 16, 100));
        var folder = extension == ".png" ? "pictures" : "sounds";
        var relative = $"{folder}/planted{extension}";
        var full = Assets.PathOf(relative);
        switch (kind)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(full, "/dev/zero"); break;
            // The exit code is checked so that a failed mkfifo stops the test here, and a missing
            // file is not mistaken for a refused one.
            case "a FIFO": Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", full)!.WaitForExitAndCode()); break;
            case "a link to a file outside": File.CreateSymbolicLink(full, Path.Combine(outside, "x" + extension)); break;
            case "a folder link to outside":
                Directory.CreateSymbolicLink(Assets.PathOf("elsewhere"), outside);
                return "elsewhere/x" + extension;
            case "a path up and out": return "../outside/x" + extension;
            case "an absolute path": return Path.Combine(outside, "x" + extension);
            case "a file past the size bound":
                // SetLength makes the file one byte larger than the bound without the test having
                // to write that many bytes.
                using (var f = File.Create(full)) f.SetLength(AssetFile.MaxBytes + 1);
                break;
            case "a link going round":
                // Each link names the other, so following them never reaches a file.
                File.CreateSymbolicLink(full, full + ".again");
                File.CreateSymbolicLink(full + ".again", full);
                break;
        }
        return relative;
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_picture_that_is_not_a_bounded_file_inside_the_folder_is_refused_with_a_placeholder(string kind, string reason)
    {
        var relative = Plant(kind, ".png");

        var picture = Assets.Texture(relative);

        Assert.True(picture.IsPlaceholder);
        var line = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        // The reason tells a refusal for the intended cause from a placeholder given for another
        // one, such as a missing file.
        Assert.Contains(reason, line.Text);
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_sound_that_is_not_a_bounded_file_inside_the_folder_is_refused_as_silence(string kind, string reason)
    {
        var relative = Plant(kind, ".wav");

        var clip = Assets.Clip(relative);

        Assert.Equal(0f, clip.Length);
        var line = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(reason, line.Text);
    }

    [Fact]
    public void Links_that_stay_inside_the_folder_are_followed()
    {
        Put("pictures/real.png", SoundFiles.Png(20, 10));
        Directory.CreateDirectory(Assets.PathOf("pictures/sub"));
        // A relative target counts from the link's own folder, pictures/sub, so ../real.png is
        // pictures/real.png and stays under the root. The folder link below has an absolute target
        // that also lies inside.
        File.CreateSymbolicLink(Assets.PathOf("pictures/sub/linked.png"), "../real.png");
        Directory.CreateSymbolicLink(Assets.PathOf("alias"), Assets.PathOf("pictures"));

        Assert.Equal((20, 10, false), Size(Assets.Texture("pictures/sub/linked.png")));
        Assert.Equal((20, 10, false), Size(Assets.Texture("alias/real.png")));
        Assert.Empty(host.Log.Entries);
    }

    private static (int, int, bool) Size(Texture t) => (t.Width, t.Height, t.IsPlaceholder);
}

internal static class ProcessExit
{
    /// <summary>
    /// ExitCode can be read only once the process has ended, so the wait must come first. It has no
    /// time limit.
    /// </summary>
    public static int WaitForExitAndCode(this System.Diagnostics.Process process)
    {
        process.WaitForExit();
        return process.ExitCode;
    }
}
