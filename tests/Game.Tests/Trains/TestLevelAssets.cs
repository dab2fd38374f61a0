using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Game;

namespace Whistlestop.GameTests.Trains;

/// <summary>
/// The assets folder of the small test level, written once into the temp folder: silent sounds whose lengths the
/// tests' timings rely on, the voice lines file that names three of them, and a picture and a spoken request
/// for each cargo kind. Real files, so the level is loaded the way the shipped levels are.
/// </summary>
internal static class TestLevelAssets
{
    /// <summary>Enough cargo kinds for a round at this many stations, and two more.</summary>
    public const int MaxStations = 6;

    public static int KindCount(int stations) => 6 * stations + 2;

    public static string Sound(string name) => $"sounds/{name}.wav";

    public static string KindPicture(int k) => $"cargo/kind{k}.png";

    public static string KindVoice(int k) => $"cargo/voice {k}.wav";

    /// <summary>Sound names and their lengths in seconds; a clip's name is its file's name.</summary>
    private static readonly (string Name, float Seconds)[] Sounds =
    [
        ("music", 60f), ("engine", 2f), ("whistle", 1f), ("siding", 1f), ("empty", 1f), ("intro", 3f), ("full", 1.5f),
        ("depot voice", 2f), ("drag", 0.3f), ("drop", 0.3f), ("fail", 0.3f),
    ];

    /// <summary>Keys of the voice lines file and the sounds they speak.</summary>
    public static readonly (string Key, string Sound)[] Voices = [("intro", "intro"), ("full", "full"), ("depot", "depot voice")];

    private const int SampleRate = 8000;

    private static readonly Lazy<string> root = new(Write);

    public static string Root => root.Value;

    private static string Write()
    {
        // One folder for every test process and run, named after what it holds: a process that is killed leaves
        // nothing behind but the one folder, and the next run finds it ready.
        var temp = System.IO.Path.GetTempPath();
        var folder = System.IO.Path.Combine(temp, $"whistlestop-test-level-{Fingerprint()}");
        if (Directory.Exists(folder)) return folder;
        var draft = System.IO.Path.Combine(temp, $"whistlestop-test-level-{Guid.NewGuid():N}");
        WriteInto(draft);
        try
        {
            Directory.Move(draft, folder);
        }
        catch (IOException) when (Directory.Exists(folder))
        {
            // Another process finished the same folder first.
            Directory.Delete(draft, recursive: true);
        }
        return folder;
    }

    private static string Fingerprint()
    {
        var text = string.Join(";", Sounds.Select(s => $"{s.Name}={s.Seconds}")) + $";{MaxStations};{SampleRate};"
            + string.Join(";", Voices.Select(v => $"{v.Key}={v.Sound}"));
        var hash = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexString(hash, 0, 6).ToLowerInvariant();
    }

    private static void WriteInto(string folder)
    {
        Directory.CreateDirectory(System.IO.Path.Combine(folder, "sounds"));
        Directory.CreateDirectory(System.IO.Path.Combine(folder, "cargo"));
        Directory.CreateDirectory(System.IO.Path.Combine(folder, "voices"));
        foreach (var (name, seconds) in Sounds) WriteSilence(System.IO.Path.Combine(folder, Sound(name)), seconds);
        for (int k = 0; k < KindCount(MaxStations); k++)
        {
            WriteSilence(System.IO.Path.Combine(folder, KindVoice(k)), 1.5f);
            WritePicture(System.IO.Path.Combine(folder, KindPicture(k)), 64, 64, (byte)(k * 7), (byte)(255 - k * 5), 96);
        }
        var voices = Voices.ToDictionary(v => v.Key,
            v => new Dictionary<string, VoiceLine> { [VoiceLanguage.English] = new() { file = Sound(v.Sound), text = v.Key } });
        File.WriteAllText(System.IO.Path.Combine(folder, VoiceLines.FileName), JsonSerializer.Serialize(voices, LevelJson.Options));
    }

    /// <summary>8-bit mono PCM at 8 kHz: the length is exact to the sample.</summary>
    private static void WriteSilence(string path, float seconds)
    {
        int samples = (int)MathF.Round(seconds * SampleRate);
        var wav = new byte[44 + samples];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(wav, 0);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + samples);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(wav, 8);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), SampleRate);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 8);
        Encoding.ASCII.GetBytes("data").CopyTo(wav, 36);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), samples);
        // Unsigned 8-bit samples: 128 is silence.
        wav.AsSpan(44).Fill(128);
        File.WriteAllBytes(path, wav);
    }

    /// <summary>A plain RGB picture of one colour.</summary>
    private static void WritePicture(string path, int width, int height, byte r, byte g, byte b)
    {
        var rows = new byte[height * (1 + 3 * width)];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int at = y * (1 + 3 * width) + 1 + 3 * x;
                (rows[at], rows[at + 1], rows[at + 2]) = (r, g, b);
            }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(rows);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        File.WriteAllBytes(path, png.ToArray());
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        png.Write(head);
        png.Write(data);
        uint crc = Crc32(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        png.Write(tail);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes, uint crc)
    {
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int i = 0; i < 8; i++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
