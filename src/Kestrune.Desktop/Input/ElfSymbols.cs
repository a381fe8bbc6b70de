using System.Buffers.Binary;

namespace Kestrune.Desktop.Input;

/// <summary>
/// Reads the full symbol table of a 64-bit little-endian ELF shared object, so that functions the library keeps to
/// itself (the windowing library linked into raylib) can still be found by name.
/// </summary>
public static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    /// <summary>The named symbols' values (addresses relative to the load base); names not found are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        var file = File.ReadAllBytes(path);
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[4] != 2 || file[5] != 1)
            return found;
        var sectionsAt = (long)U64(file, 0x28);
        var count = U16(file, 0x3C);
        for (var i = 0; i < count; i++)
        {
            var header = (int)(sectionsAt + i * SectionHeaderSize);
            if (U32(file, header + 4) != SymbolTable)
                continue;
            var (symbols, size) = ((int)U64(file, header + 24), (int)U64(file, header + 32));
            var strings = (int)(sectionsAt + U32(file, header + 40) * SectionHeaderSize);
            var stringsAt = (int)U64(file, strings + 24);
            for (var at = symbols; at + SymbolSize <= symbols + size; at += SymbolSize)
            {
                var value = U64(file, at + 8);
                if (value == 0)
                    continue;
                var name = NameAt(file, stringsAt + (int)U32(file, at));
                if (names.Contains(name))
                    found[name] = value;
            }
        }
        return found;
    }

    private static string NameAt(byte[] file, int at)
    {
        var end = Array.IndexOf(file, (byte)0, at);
        return System.Text.Encoding.ASCII.GetString(file, at, (end < 0 ? file.Length : end) - at);
    }

    private static ushort U16(byte[] b, long at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan((int)at));
    private static uint U32(byte[] b, long at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at));
    private static ulong U64(byte[] b, long at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan((int)at));
}
