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
                return WavLength(file, length);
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

    /// <summary>Walks the chunks' headers alone, from one to the next, up to the sound data.</summary>
    private static float? WavLength(FileStream file, long length)
    {
        long pos = 12;
        int byteRate = 0;
        var header = new byte[8];
        while (pos + 8 <= length)
        {
            file.Position = pos;
            file.ReadExactly(header);
            int size = BitConverter.ToInt32(header, 4);
            if (size < 0) return null;
            if (header.AsSpan(0, 4).SequenceEqual("fmt "u8) && pos + 20 <= length) byteRate = BitConverter.ToInt32(Read(file, pos + 16, 4), 0);
            else if (header.AsSpan(0, 4).SequenceEqual("data"u8))
            {
                if (byteRate <= 0) return null;
                long available = Math.Min(size, length - pos - 8);
                return (float)available / byteRate;
            }
            // A chunk that claims to run past the end is damage.
            long next = pos + 8 + size + (size & 1);
            if (next > length) return null;
            pos = next;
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
