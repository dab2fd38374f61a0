/*
 * Looks up named symbols by reading the whole file into memory and walking its section headers.
 * Read finds each symbol table, follows its link to the string table that holds the names, and
 * collects the values of the wanted ones. Slice checks the offsets of sections and their headers
 * against the file, so a damaged file ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Whistlestop.Engine.Raylib;

/// <summary>Reads symbol values from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    /// <summary>
    /// A wanted name that is not found is left out of the result without an error; if a name occurs
    /// twice, the later value wins.
    /// </summary>
    public static Dictionary<string, ulong> Read(string path, params string[] wanted)
    {
        var found = new Dictionary<string, ulong>(wanted.Length);
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        if (file.Length < 64 || !span[..4].SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F']) || file[4] != 2 || file[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < sectionCount; i++)
        {
            var header = Slice(span, sectionsAt + (long)i * sectionSize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            // For a symbol table this is the index of the section with its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            long entry = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            var names = Slice(span, sectionsAt + (long)link * sectionSize, 64);
            long namesAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]);
            long namesSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(names[0x20..]);
            var strings = Slice(span, namesAt, namesSize);
            // An entry size of 0 would keep the loop below from ever advancing.
            if (entry < 24) throw new InvalidDataException($"{path} has a malformed symbol table");
            var table = Slice(span, at, size);
            for (long s = 0; s + 24 <= size; s += entry)
            {
                var sym = table.Slice((int)s, 24);
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // Offset 0 means no name; an offset too large for an int turns negative in the
                // cast and is skipped too.
                if (name <= 0 || name >= strings.Length) continue;
                var rest = strings[name..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var text = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (Array.IndexOf(wanted, text) >= 0) found[text] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, long at, long length)
    {
        // Compares by subtraction because at + length could overflow; 64-bit offsets that turned
        // negative in the cast are caught first.
        if (at < 0 || length < 0 || at > file.Length || length > file.Length - at)
            throw new InvalidDataException("an ELF section lies outside the file");
        return file.Slice((int)at, (int)length);
    }
}
