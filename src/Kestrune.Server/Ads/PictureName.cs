using System.Text.RegularExpressions;

namespace Kestrune.Server.Ads;

/// <summary>
/// Which file names the ad endpoints hand out: a plain ".png" name in the folder itself. No separators, no leading
/// dot and nothing but letters, digits, '.', '_' and '-', so a name can never reach outside the operator's folder.
/// </summary>
public static partial class PictureName
{
    public const string Extension = ".png";
    private const int MaxLength = 128;

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._-]*\.png$")]
    private static partial Regex Shape();

    public static bool IsValid(string? name) =>
        name is { Length: > 0 and <= MaxLength } && Shape().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>The full path of <paramref name="name"/> in <paramref name="folder"/> when it is a served picture there, else null.</summary>
    public static string? Find(string folder, string? name)
    {
        if (!IsValid(name))
            return null;
        var path = Path.Combine(folder, name!);
        return File.Exists(path) ? path : null;
    }
}
