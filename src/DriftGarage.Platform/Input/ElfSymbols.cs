/*
 * Finds function symbols by name in a 64-bit little-endian ELF image held in memory. FindFunctions
 * checks the file header, walks the section headers to each symbol table, follows its link to the
 * string table and compares names with the wanted set. TrySection turns a section header into a
 * bounds-checked slice. Unusable data is skipped, not thrown on, so an absent name can mean a
 * missing symbol or a damaged table.
 */
using System.Buffers.Binary;
using System.Text;

namespace DriftGarage.Platform.Input;

/// <summary>
/// Reads function addresses (relative to the load base) from the full symbol table of a 64-bit
/// little-endian ELF shared object, which also lists the functions a library does not export.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Section type and symbol type are separate numberings that both use 2 here, so the two
    /// constants are not interchangeable.
    /// </summary>
    private const int SymbolTableType = 2;
    private const int FunctionType = 2;
    private const int SymbolSize = 24;

    /// <summary>The value of each named function symbol found (names not found are absent).</summary>
    public static Dictionary<string, ulong> FindFunctions(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // Checks the magic bytes, then the 64-bit class and little-endian marks. The 64-byte
        // minimum covers the fixed header offsets read below.
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 || file[5] != 1)
        {
            return found;
        }

        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        // Subtracting after the offset test avoids the overflow that adding offset and size could
        // cause. Passing this keeps every header slice and int cast below in range.
        if (sectionSize < 64 || sectionsAt > (ulong)file.Length || (ulong)sectionSize * sectionCount > (ulong)file.Length - sectionsAt)
        {
            return found;
        }

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var s = 0; s < sectionCount; s++)
        {
            var header = file.Slice((int)sectionsAt + (s * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
            {
                continue;
            }

            // For a symbol table, the link field is the index of the section holding its names.
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (!TrySection(file, header, out var symbols) || link >= sectionCount
                || !TrySection(file, file.Slice((int)sectionsAt + ((int)link * sectionSize), 64), out var strings))
            {
                continue;
            }

            // A trailing partial entry is ignored: 50 bytes yield entries at 0 and 24.
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // The low four bits hold the type and the high bits the binding, so local
                // functions count too. A zero value marks a function with no address here, such as
                // an import.
                if ((symbol[4] & 0xF) != FunctionType || value == 0)
                {
                    continue;
                }

                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length)
                {
                    continue;
                }

                // Names end at a zero byte; without one, the name runs to the end of the table.
                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                {
                    // When a name occurs more than once, the last entry read wins.
                    found[name] = value;
                }
            }
        }

        return found;
    }

    private static bool TrySection(ReadOnlySpan<byte> file, ReadOnlySpan<byte> header, out ReadOnlySpan<byte> section)
    {
        var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        var size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        // Both values end up no larger than the span's length, so the int casts below cannot
        // overflow.
        if (offset > (ulong)file.Length || size > (ulong)file.Length - offset)
        {
            section = default;
            return false;
        }

        section = file.Slice((int)offset, (int)size);
        return true;
    }
}
