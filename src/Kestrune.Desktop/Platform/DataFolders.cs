namespace Kestrune.Desktop.Platform;

/// <summary>Where the game keeps the player's data and its throw-away cache on this machine.</summary>
public sealed record DataFolders(string UserData, string Cache)
{
    /// <summary>
    /// The user data folder is the platform's local application data (~/.local/share on Linux) unless
    /// <paramref name="overrideDir"/> is given; the cache sits inside it so one --data-dir isolates a run completely.
    /// </summary>
    public static DataFolders Resolve(string? overrideDir)
    {
        var root = overrideDir is { Length: > 0 }
            ? Path.GetFullPath(overrideDir)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.Create), "Kestrune");
        var folders = new DataFolders(root, Path.Combine(root, "cache"));
        Directory.CreateDirectory(folders.UserData);
        Directory.CreateDirectory(folders.Cache);
        return folders;
    }
}
