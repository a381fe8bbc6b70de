namespace Kestrune.Menu;

/// <summary>The profile window's decisions, as plain methods over plain values.</summary>
public static class ProfileRules
{
    /// <summary>The longest name the name fields take; longer names do not fit the seat labels in a match.</summary>
    public const int MaxNameLength = 20;

    /// <summary>The avatar value of the Facebook picture.</summary>
    public const string FacebookAvatar = "fb";

    /// <summary>
    /// What is wrong with a name typed in the profile window, or null when it may be saved: the rename dialog's rule,
    /// so both ways of naming oneself agree (the field itself stops at <see cref="MaxNameLength"/>).
    /// </summary>
    public static string? NameError(string typed) =>
        MenuRules.Rename(typed, coinCode: "") == RenameOutcome.TooShort ? "The name is too short" : null;
}
