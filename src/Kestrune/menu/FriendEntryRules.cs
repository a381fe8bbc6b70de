namespace Kestrune.Menu;

/// <summary>How an entry of the friends screen shows its name and whether the filter lets it through.</summary>
public static class FriendEntryRules
{
    public const int LongestWholeName = 13;
    public const int KeptOfLongName = 12;

    /// <summary>A name longer than 13 characters shows its first 12 and "...".</summary>
    public static string ShownName(string name) =>
        name.Length > LongestWholeName ? name[..KeptOfLongName] + "..." : name;

    /// <summary>An entry shows once it has a name, and then only when the name holds the filter text, case aside.</summary>
    public static bool Visible(string name, string filter) =>
        name.Length > 0 && name.Contains(filter, StringComparison.OrdinalIgnoreCase);
}
