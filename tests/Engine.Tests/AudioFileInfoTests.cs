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
}
