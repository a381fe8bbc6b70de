using System.Text.RegularExpressions;

namespace Kestrune.Tests.Architecture;

/// <summary>
/// The game's folders build on each other in one direction (platform and ui at the bottom, then core, board and
/// online, match, menu, scenes, showcase): a folder that imported one importing it back would tie both into one
/// piece that cannot change apart.
/// </summary>
public sealed partial class FolderImportTests
{
    [Fact]
    public void NoFolderOfTheGameImportsOneThatImportsItBack()
    {
        var imports = ReadImports();
        var cycles = (from a in imports.Keys
                      from b in imports[a]
                      where string.CompareOrdinal(a, b) < 0 && imports.TryGetValue(b, out var back) && back.Contains(a)
                      select $"{a} <-> {b}").ToList();

        Assert.True(imports.Count >= 8, "the game's folders were not found: " + string.Join(", ", imports.Keys));
        Assert.Empty(cycles);
    }

    // The order the README shows: a folder may import only folders before it. Folders on one level share a number.
    private static readonly Dictionary<string, int> Level = new()
    {
        ["platform"] = 0, ["ui"] = 0, ["core"] = 1, ["board"] = 2, ["online"] = 3, ["ads"] = 3, ["match"] = 4, ["menu"] = 5,
        ["scenes"] = 6, ["showcase"] = 7,
    };

    [Fact]
    public void EachFolderImportsOnlyFoldersBeforeItInTheLayoutOrder()
    {
        var imports = ReadImports();
        Assert.All(imports.Keys, f => Assert.True(Level.ContainsKey(f), $"give the new folder {f} its place in the layout order"));
        var upward = (from a in imports.Keys
                      from b in imports[a]
                      where Level[b] >= Level[a]
                      select $"{a} -> {b}").ToList();
        Assert.Empty(upward);
    }

    // Each folder of src/Kestrune with the folders whose namespaces its files import (by using or by qualified name).
    private static Dictionary<string, HashSet<string>> ReadImports()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "Kestrune");
        var folderOf = Directory.GetDirectories(game).Select(Path.GetFileName).Where(d => d is not ("bin" or "obj"))
            .ToDictionary(d => "Kestrune." + char.ToUpperInvariant(d![0]) + d[1..], d => d!);
        var imports = folderOf.Values.ToDictionary(d => d, _ => new HashSet<string>());
        foreach (var (folder, _) in imports)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(game, folder), "*.cs", SearchOption.AllDirectories))
            {
                var code = Literal().Replace(Comment().Replace(File.ReadAllText(file), ""), "\"\"");
                foreach (System.Text.RegularExpressions.Match m in Reference().Matches(code))
                {
                    var ns = "Kestrune." + m.Groups["ns"].Value;
                    if (folderOf.TryGetValue(ns, out var other) && other != folder)
                        imports[folder].Add(other);
                }
            }
        }
        return imports;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kestrune.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("No Kestrune.sln above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"(?:^using\s+Kestrune\.(?<ns>\w+)[.;])|(?:(?<![\w.])(?:Kestrune\.)?(?<ns>Core|Board|Match|Online|Menu|Platform|Scenes|Ui|Showcase)\.[A-Z]\w*)", RegexOptions.Multiline)]
    private static partial Regex Reference();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex Comment();

    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex Literal();
}
