namespace Whistlestop.Engine;

/// <summary>Reads a sound file's length from its header (WAV, Ogg Vorbis) without decoding it.</summary>
public static class AudioFileInfo
{
    /// <summary>
    /// What is read of an Ogg file at either end: its first page holds the sample rate, its last page (at most
    /// 65,307 bytes) the sample count. A piece of music is read in two small parts instead of whole, which took
    /// milliseconds of a frame for every tune a scene names.
    /// </summary>
    private const int OggEnd = 65_307 + 27;

    /// <summary>Seconds, or null when the file is missing or not a WAV or Ogg Vorbis file.</summary>
    public static float? ReadLength(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.None);
            long length = file.Length;
            var head = Read(file, 0, (int)Math.Min(length, OggEnd));
            if (head.Length >= 12 && head.AsSpan(0, 4).SequenceEqual("RIFF"u8) && head.AsSpan(8, 4).SequenceEqual("WAVE"u8))
                return WavLength(length <= head.Length ? head : Read(file, 0, (int)Math.Min(length, int.MaxValue)));
            if (head.Length >= 4 && head.AsSpan(0, 4).SequenceEqual("OggS"u8))
            {
                if (length <= head.Length) return OggLength(head, head);
                // A file with more than a page of something else after its last page is looked through whole.
                return OggLength(head, Read(file, length - OggEnd, OggEnd)) ?? OggLength(head, Read(file, 0, (int)Math.Min(length, int.MaxValue)));
            }
            return null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static float? WavLength(byte[] b)
    {
        int pos = 12, byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            int size = BitConverter.ToInt32(b, pos + 4);
            if (size < 0) return null;
            if (b.AsSpan(pos, 4).SequenceEqual("fmt "u8) && pos + 20 <= b.Length) byteRate = BitConverter.ToInt32(b, pos + 16);
            else if (b.AsSpan(pos, 4).SequenceEqual("data"u8))
            {
                if (byteRate <= 0) return null;
                int available = Math.Min(size, b.Length - pos - 8);
                return (float)available / byteRate;
            }
            // A chunk that claims to run past the end is damage: stepping over it would overflow the position.
            long next = (long)pos + 8 + size + (size & 1);
            if (next > b.Length) return null;
            pos = (int)next;
        }
        return null;
    }

    private static byte[] Read(FileStream file, long offset, int count)
    {
        var bytes = new byte[count];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <param name="head">The file's start, with its identification header.</param>
    /// <param name="b">The file's end, holding its last page whole.</param>
    private static float? OggLength(byte[] head, byte[] b)
    {
        // The identification header (first page) holds the sample rate; the last page's granule position is the sample count.
        int id = IndexOf(head, "\u0001vorbis"u8, 0);
        if (id < 0 || id + 16 > head.Length) return null;
        int rate = BitConverter.ToInt32(head, id + 12);
        if (rate <= 0) return null;
        long granule = -1;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S')
            {
                granule = BitConverter.ToInt64(b, i + 6);
                break;
            }
        }
        return granule < 0 ? null : (float)((double)granule / rate);
    }

    private static int IndexOf(byte[] b, ReadOnlySpan<byte> pattern, int start)
    {
        int i = b.AsSpan(start).IndexOf(pattern);
        return i < 0 ? -1 : start + i;
    }
}
