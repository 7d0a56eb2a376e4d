/*
 * Finds functions that a library contains but does not export, by walking the ELF section headers
 * to each symbol table and matching its entries against the wanted names. FunctionValues drives
 * the walk; SectionHeader and Slice cut bounds-checked views out of the one byte array holding the
 * whole file, and NameAt resolves names. RaylibGlfw subtracts one returned value from a known
 * export's address to get the load address, then adds the others to it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Fernwhistle.Desktop.Native;

/// <summary>
/// Reads the full symbol table (".symtab", local symbols included) of a 64-bit little-endian ELF
/// shared library: the offset of each named function from the library's load address.
/// </summary>
internal static class ElfSymbolTable
{
    private const uint SymbolTableSection = 2;
    private const int FunctionSymbol = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    /// <summary>The values of those of <paramref name="names"/> that the file defines as functions.</summary>
    /// <exception cref="InvalidDataException">The file is no 64-bit little-endian ELF file, or it has no symbol table (stripped).</exception>
    public static Dictionary<string, ulong> FunctionValues(string path, IReadOnlyCollection<string> names)
    {
        var file = File.ReadAllBytes(path);
        // 0x40 bytes is the full 64-bit ELF header, so the fixed reads at 0x28 and 0x3C stay
        // inside the file.
        if (file.Length < 0x40 || !file.AsSpan(0, 4).SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1)
        {
            throw new InvalidDataException($"\"{path}\" is not a 64-bit little-endian ELF library.");
        }

        var wanted = names.ToHashSet(StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var sectionTable = ReadU64(file, 0x28);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3C));
        var symbolTables = 0;
        for (var index = 0; index < sectionCount; index++)
        {
            var section = SectionHeader(file, sectionTable, index);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableSection)
            {
                continue;
            }

            symbolTables++;
            var symbols = Slice(file, ReadU64(section, 24), ReadU64(section, 32));
            // Offset 40 holds the index of the string table that this symbol table's name offsets
            // point into.
            var stringsHeader = SectionHeader(file, sectionTable, (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]));
            var strings = Slice(file, ReadU64(stringsHeader, 24), ReadU64(stringsHeader, 32));
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                // The low four bits are the type and the high four the binding, so 0x02 (local)
                // and 0x12 (global) both pass. Value 0 marks an import with no address here.
                if ((symbol[4] & 0xF) != FunctionSymbol || ReadU64(symbol, 8) == 0)
                {
                    continue;
                }

                var name = NameAt(strings, BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                if (wanted.Contains(name))
                {
                    // Names not found are simply absent, so the caller must check; a repeated name
                    // keeps its last value.
                    found[name] = ReadU64(symbol, 8);
                }
            }
        }

        if (symbolTables == 0)
        {
            throw new InvalidDataException($"\"{path}\" has no symbol table (it was stripped).");
        }

        return found;
    }

    private static ReadOnlySpan<byte> SectionHeader(byte[] file, ulong table, int index) =>
        Slice(file, table + ((ulong)index * SectionHeaderSize), SectionHeaderSize);

    private static ReadOnlySpan<byte> Slice(byte[] file, ulong offset, ulong length)
    {
        // Subtracting avoids the overflow that offset + length could hit: in a 100-byte file,
        // offset 90 with length 20 fails because 20 > 10.
        if (offset > (ulong)file.Length || length > (ulong)file.Length - offset)
        {
            throw new InvalidDataException("The ELF file's section table points outside the file.");
        }

        return file.AsSpan((int)offset, (int)length);
    }

    private static ulong ReadU64(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]);

    private static ulong ReadU64(byte[] bytes, int at) => BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(at));

    private static string NameAt(ReadOnlySpan<byte> strings, uint offset)
    {
        if (offset >= strings.Length)
        {
            return "";
        }

        var rest = strings[(int)offset..];
        var end = rest.IndexOf((byte)0);
        return Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
    }
}
