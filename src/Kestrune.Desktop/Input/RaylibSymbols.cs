using System.Runtime.InteropServices;

namespace Kestrune.Desktop.Input;

/// <summary>
/// Functions of the windowing library linked into raylib without exports, found through raylib's symbol table and
/// placed where the loader mapped the library (the offset of an exported function tells by how much).
/// </summary>
internal static class RaylibSymbols
{
    private const string Anchor = "InitWindow";

    /// <summary>The addresses of <paramref name="names"/> in this process, or null when not all can be found.</summary>
    public static Dictionary<string, nint>? Resolve(IReadOnlyList<string> names)
    {
        try
        {
            if (!OperatingSystem.IsLinux() || RaylibPath() is not { } path || !NativeLibrary.TryLoad(path, out var library))
                return null;
            var symbols = ElfSymbols.Find(path, [.. names, Anchor]);
            if (symbols.Count != names.Count + 1)
                return null;
            var bias = NativeLibrary.GetExport(library, Anchor) - (nint)symbols[Anchor];
            return names.ToDictionary(n => n, n => bias + (nint)symbols[n]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or ArgumentException)
        {
            return null;
        }
    }

    // The raylib library this process loaded, as the loader mapped it.
    private static string? RaylibPath() =>
        File.ReadLines("/proc/self/maps")
            .Select(line => line.IndexOf('/') is var at and >= 0 ? line[at..] : "")
            .FirstOrDefault(file => Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal));
}
