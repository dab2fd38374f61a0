using System.Buffers.Binary;

namespace Whistlestop.Engine.Tests;

public class AudioFileInfoTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("whistlestop-wav-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    // The size of the chunk before the sound data, in a file of a few hundred bytes.
    [InlineData(int.MaxValue)]
    [InlineData(0x7FFFFFF0)]
    [InlineData(1_000_000)]
    public void A_chunk_that_claims_to_run_past_the_end_is_refused(int size)
    {
        var wav = SoundFiles.Wav(8000, 1, 16, 100, oddChunkBeforeData: true);
        // The odd chunk ("LIST") follows the 36 bytes of the header and the format chunk.
        Assert.True(wav.AsSpan(36, 4).SequenceEqual("LIST"u8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), size);
        var path = Path.Combine(folder, "damaged.wav");
        File.WriteAllBytes(path, wav);

        Assert.Null(AudioFileInfo.ReadLength(path));

        File.WriteAllBytes(path, SoundFiles.Wav(8000, 1, 16, 100, oddChunkBeforeData: true));
        Assert.Equal(100f / 8000, AudioFileInfo.ReadLength(path)!.Value, 5);
    }

    [Theory]
    // A short effect; two seconds of stereo behind an extra chunk, far past the part read at once; a file cut short
    // inside its sound data, which counts as long as the bytes it holds.
    [InlineData(8000, 1, 100, false, 0)]
    [InlineData(44100, 2, 88200, true, 0)]
    [InlineData(22050, 1, 44100, true, 1000)]
    public void A_wav_file_s_length_is_the_sound_data_it_holds_at_its_byte_rate(int rate, short channels, int frames, bool oddChunk, int missing)
    {
        var path = Path.Combine(folder, "sound.wav");
        File.WriteAllBytes(path, SoundFiles.Wav(rate, channels, 16, frames, oddChunk, missing));

        int byteRate = rate * channels * 2;
        Assert.Equal((float)(frames * channels * 2 - missing) / byteRate, AudioFileInfo.ReadLength(path)!.Value, 5);
    }

    [Theory]
    // A short sound read in one piece; music of many pages, read at its two ends; a last page followed by more
    // than a page of bytes that are no page, looked through whole.
    [InlineData(22050, 44100L, 1, 0)]
    [InlineData(44100, 4_410_000L, 2000, 0)]
    [InlineData(48000, 960_000L, 2000, 100_000)]
    [InlineData(8000, 8000L, 1, 70_000)]
    public void An_ogg_file_s_length_is_its_last_page_s_sample_count_at_its_rate(int rate, long samples, int audioPages, int trailing)
    {
        var path = Path.Combine(folder, "music.ogg");
        File.WriteAllBytes(path, SoundFiles.Ogg(rate, samples, audioPages, trailing));

        Assert.Equal((float)((double)samples / rate), AudioFileInfo.ReadLength(path)!.Value, 4);
    }
}
