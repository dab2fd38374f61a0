using System.Buffers.Binary;
using System.Text;

namespace Whistlestop.Engine.Tests;

/// <summary>Writes the smallest sound and picture files the loaders accept, byte by byte.</summary>
internal static class SoundFiles
{
    /// <summary>
    /// With 2 channels, 16 bits and 10 frames, a block is 4 bytes and the data 40, so the plain
    /// file has 44 + 40 = 84 bytes. The missing bytes may not exceed the data size, or the array
    /// length would be negative.
    /// </summary>
    public static byte[] Wav(int rate, short channels, short bits, int frames, bool oddChunkBeforeData = false, int missingDataBytes = 0)
    {
        int blockAlign = channels * bits / 8;
        int dataBytes = frames * blockAlign;
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((short)blockAlign);
        w.Write(bits);
        if (oddChunkBeforeData)
        {
            // Chunks of odd size carry a pad byte that is not counted in their size.
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("data"u8);
        w.Write(dataBytes);
        w.Write(new byte[dataBytes - missingDataBytes]);
        var bytes = s.ToArray();
        // The size field was written as 0 and is filled in now that the length is known. It counts
        // the bytes really present, so with missing data only the data chunk claims too much.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// An Ogg Vorbis stream: the identification header page, <paramref name="audioPages"/> audio pages, and a last
    /// page holding the sample count, followed by <paramref name="trailing"/> bytes that are no page.
    /// </summary>
    public static byte[] Ogg(int rate, long samples, int audioPages = 1, int trailing = 0)
    {
        var id = new List<byte>();
        id.AddRange("\u0001vorbis"u8.ToArray());
        id.AddRange(new byte[4]);
        id.Add(2);
        id.AddRange(BitConverter.GetBytes(rate));
        id.AddRange(new byte[12]);
        id.Add(0xB8);
        id.Add(1);
        using var s = new MemoryStream();
        Page(s, 0x02, 0, 0, id.ToArray());
        for (int i = 0; i < audioPages; i++) Page(s, 0x00, samples * (i + 1) / (audioPages + 1), 1 + i, new byte[200]);
        Page(s, 0x04, samples, 1 + audioPages, new byte[25]);
        s.Write(new byte[trailing]);
        return s.ToArray();
    }

    private static void Page(Stream s, byte type, long granule, int sequence, byte[] payload)
    {
        // Left open because the next page goes to the same stream.
        using var w = new BinaryWriter(s, Encoding.ASCII, leaveOpen: true);
        w.Write("OggS"u8);
        w.Write((byte)0);
        w.Write(type);
        w.Write(granule);
        w.Write(0x1234);
        w.Write(sequence);
        w.Write(0);
        w.Write((byte)1);
        // The payload is a single segment whose length must fit below 255; the pages here carry
        // 30, 40 and 25 bytes.
        w.Write((byte)payload.Length);
        w.Write(payload);
    }

    public static byte[] Png(int width, int height)
    {
        // Signature 8, chunk length 4, type 4, header data 13 and checksum 4 make 33 bytes. PNG
        // numbers are big-endian, unlike those in the WAV.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8;
        b[25] = 6;
        return b;
    }
}
