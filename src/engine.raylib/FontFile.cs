using System.Buffers.Binary;

namespace Whistlestop.Engine.Raylib;

/// <summary>
/// Checks a TrueType file's structure before raylib's font reader sees it: that reader trusts every offset and
/// length in the file, so a damaged font (a table that starts or ends past the end of the file, a table too short
/// for the fields read from it) crashes the process instead of failing. Only what the reader relies on is checked.
/// </summary>
public static class FontFile
{
    // The tables the reader needs for TrueType outlines, with the fewest bytes it reads from each.
    private static readonly (string Tag, int MinLength)[] Required =
        [("cmap", 4), ("head", 54), ("hhea", 36), ("hmtx", 4), ("maxp", 6), ("loca", 2), ("glyf", 0)];

    /// <summary>Null when the font's structure holds; otherwise what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "the file is too short for a font header";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x74727565) return "the file is not a TrueType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0) return "the font has no tables";
        if (12L + 16L * tables > data.Length) return $"the font's table directory ({tables} tables) runs past the end of the file";

        Span<int> at = stackalloc int[Required.Length];
        Span<int> length = stackalloc int[Required.Length];
        at.Fill(-1);
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            string tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            if (offset > data.Length || size > data.Length - offset)
                return $"the font's {tag.Trim()} table lies past the end of the file";
            for (int r = 0; r < Required.Length; r++)
                if (Required[r].Tag == tag)
                {
                    at[r] = (int)offset;
                    length[r] = (int)size;
                }
        }
        for (int r = 0; r < Required.Length; r++)
        {
            if (at[r] < 0) return $"the font has no {Required[r].Tag} table";
            if (length[r] < Required[r].MinLength) return $"the font's {Required[r].Tag} table is too short";
        }

        // The glyph index: one entry more than there are glyphs, each pointing inside the glyph table.
        var head = data.Slice(at[1], length[1]);
        var maxp = data.Slice(at[4], length[4]);
        var hhea = data.Slice(at[2], length[2]);
        var loca = data.Slice(at[5], length[5]);
        int longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]);
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (longOffsets is not (0 or 1)) return "the font's glyph index has an unknown format";
        if (metrics == 0 || metrics > glyphs) return "the font's horizontal metrics do not match its glyphs";
        if (length[3] < 4L * metrics + 2L * (glyphs - metrics)) return "the font's hmtx table is too short";
        int entry = longOffsets == 1 ? 4 : 2;
        if (loca.Length < (long)entry * (glyphs + 1)) return "the font's loca table is too short for its glyphs";
        long glyf = length[6];
        for (int g = 0; g <= glyphs; g++)
        {
            long o = longOffsets == 1 ? BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * g)..]) : 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * g)..]);
            if (o > glyf) return $"glyph {g} of the font lies past the end of its glyf table";
        }

        // The character map: every encoding record's subtable starts inside the table.
        var cmap = data.Slice(at[0], length[0]);
        int encodings = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4L + 8L * encodings > cmap.Length) return "the font's cmap table is too short for its encodings";
        for (int e = 0; e < encodings; e++)
        {
            long sub = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * e + 4)..]);
            if (sub + 4 > cmap.Length) return "a character map of the font lies past the end of its cmap table";
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)sub..]);
            if (format is 0 or 4 or 6)
            {
                int subLength = BinaryPrimitives.ReadUInt16BigEndian(cmap[((int)sub + 2)..]);
                if (sub + subLength > cmap.Length) return "a character map of the font runs past the end of its cmap table";
            }
            else if (format is 12 or 13)
            {
                if (sub + 16 > cmap.Length) return "a character map of the font runs past the end of its cmap table";
                long subLength = BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)sub + 4)..]);
                long groups = BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)sub + 12)..]);
                if (sub + subLength > cmap.Length || 16 + 12 * groups > subLength)
                    return "a character map of the font runs past the end of its cmap table";
            }
        }
        return null;
    }
}
