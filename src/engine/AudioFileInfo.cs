namespace Whistlestop.Engine;

/// <summary>Reads a sound file's length from its header (WAV, Ogg Vorbis) without decoding it.</summary>
public static class AudioFileInfo
{
    /// <summary>Seconds, or null when the file is missing or not a WAV or Ogg Vorbis file.</summary>
    public static float? ReadLength(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
                return WavLength(bytes);
            if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
                return OggLength(bytes);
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

    private static float? OggLength(byte[] b)
    {
        // The identification header (first page) holds the sample rate; the last page's granule position is the sample count.
        int id = IndexOf(b, "\u0001vorbis"u8, 0);
        if (id < 0 || id + 16 > b.Length) return null;
        int rate = BitConverter.ToInt32(b, id + 12);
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
