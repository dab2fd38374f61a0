/*
 * Checks that FontFile.Problem returns null for the shipped font and, for each damaged copy, a
 * message naming the fault. Every damage case starts from the same bytes: With clones them,
 * RecordOf finds a table's entry in the font's directory, and SetU32 overwrites one field there.
 * The theory then looks for the expected fragment in the message, so a font rejected for the wrong
 * reason fails too.
 */
using System.Buffers.Binary;

namespace Whistlestop.Engine.Raylib.Tests;

/// <summary>The font check against damaged copies of the shipped font; raylib's reader crashes on most of them.</summary>
public class FontFileTests
{
    private static readonly byte[] Shipped = File.ReadAllBytes(Path.Combine(RepositoryRoot(), "assets", "fonts", "Comfortaa-Bold.ttf"));

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Whistlestop.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root was not found above the test's folder");
    }

    /// <summary>
    /// Returns where a table's directory record starts, not the table itself. Records follow the
    /// 12-byte header, 16 bytes each, so the third is at 12 + 16 * 2 = 44. Within a record the tag
    /// comes first, the table's offset at +8 and its length at +12, which is why the cases below
    /// write at those distances.
    /// </summary>
    private static int RecordOf(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new KeyNotFoundException(tag);
    }

    private static byte[] With(Action<byte[]> damage)
    {
        // Shipped is shared by all cases, so the damage must only touch a copy.
        var copy = (byte[])Shipped.Clone();
        damage(copy);
        return copy;
    }

    private static void SetU32(byte[] font, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), value);

    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "truncated to a third", Shipped[..(Shipped.Length / 3)], "past the end of the file" },
        { "shorter than a header", Shipped[..10], "too short for a font header" },
        { "not a font", With(f => SetU32(f, 0, 0x12345678)), "not a TrueType font" },
        { "more tables than the file holds", With(f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), 0xFFFF)), "table directory" },
        { "loca table starts past the end", With(f => SetU32(f, RecordOf(f, "loca") + 8, 0x7FFFFFF0)), "loca table lies past the end" },
        { "hmtx table starts past the end", With(f => SetU32(f, RecordOf(f, "hmtx") + 8, 0x7FFFFFF0)), "hmtx table lies past the end" },
        { "head table runs past the end", With(f => SetU32(f, RecordOf(f, "head") + 12, 0x7FFFFFF0)), "head table lies past the end" },
        { "head table too short", With(f => SetU32(f, RecordOf(f, "head") + 12, 20)), "head table is too short" },
        { "no cmap table", With(f => f[RecordOf(f, "cmap")] = (byte)'x'), "no cmap table" },
        { "a glyph past its table", With(f =>
            {
                int loca = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(RecordOf(f, "loca") + 8));
                // The 16-bit field 50 bytes into head tells how loca stores offsets: 1 means four
                // bytes each, 0 two bytes each holding half the offset. Entry 1, where glyph 1
                // starts, is therefore at loca + 4 or loca + 2, and a short 0xFFFF means byte
                // 131070.
                bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(RecordOf(f, "head") + 8)) + 50)) == 1;
                if (longOffsets) SetU32(f, loca + 4, 0x7FFFFFF0);
                else BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(loca + 2), 0xFFFF);
            }), "glyph 1 of the font" },
    };

    [Fact]
    public void The_shipped_font_passes() => Assert.Null(FontFile.Problem(Shipped));

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_named_for_what_is_wrong(string damage, byte[] font, string expected)
    {
        var problem = FontFile.Problem(font);

        // Assert.True is used because it can carry the name of the damage into the failure.
        Assert.True(problem != null, $"{damage}: the check found nothing wrong");
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }
}
