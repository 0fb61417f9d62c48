using System.Buffers.Binary;
using System.Text;

namespace Parkway.Desktop;

/// <summary>
/// Reads function addresses, relative to the load address, from the symbol tables of a 64-bit
/// little-endian ELF shared library, the local symbols included: the only way to reach functions
/// a library links in but does not export.
/// </summary>
public static class ElfSymbols
{
    private const uint SymbolTable = 2;        // SHT_SYMTAB
    private const uint DynamicSymbols = 11;    // SHT_DYNSYM
    private const int FunctionType = 2;        // STT_FUNC

    /// <summary>The value of each named function found; names the file lacks are left out.</summary>
    public static Dictionary<string, long> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || !data.AsSpan(0, 4).SequenceEqual("\u007fELF"u8) || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");

        long sectionsAt = U64(data, 0x28);
        int sectionSize = U16(data, 0x3A);
        int sectionCount = U16(data, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < sectionCount && found.Count < wanted.Count; i++)
        {
            long header = sectionsAt + (long)i * sectionSize;
            uint type = U32(data, header + 4);
            if (type != SymbolTable && type != DynamicSymbols) continue;
            long offset = U64(data, header + 0x18);
            long size = U64(data, header + 0x20);
            long entrySize = U64(data, header + 0x38);
            long strings = U64(data, sectionsAt + U32(data, header + 0x28) * (long)sectionSize + 0x18);
            if (entrySize < 24) continue;
            for (long s = offset; s + entrySize <= offset + size; s += entrySize)
            {
                if ((data[s + 4] & 0xF) != FunctionType) continue;
                long value = U64(data, s + 8);
                if (value == 0) continue; // an import, defined elsewhere
                string name = NameAt(data, strings + U32(data, s));
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static string NameAt(byte[] data, long at)
    {
        int start = checked((int)at);
        int end = Array.IndexOf(data, (byte)0, start);
        return Encoding.UTF8.GetString(data, start, (end < 0 ? data.Length : end) - start);
    }

    private static ushort U16(byte[] d, long at) => BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(checked((int)at)));
    private static uint U32(byte[] d, long at) => BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(checked((int)at)));
    private static long U64(byte[] d, long at) => checked((long)BinaryPrimitives.ReadUInt64LittleEndian(d.AsSpan(checked((int)at))));
}
