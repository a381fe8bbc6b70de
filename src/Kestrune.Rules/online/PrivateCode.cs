namespace Kestrune.Online;

/// <summary>The code of a private table as the player types it.</summary>
public static class PrivateCode
{
    public const int Length = 8;

    /// <summary>Long enough to be looked up; a longer text is looked up too and simply matches no room.</summary>
    public static bool IsComplete(string? text) => (text?.Length ?? 0) >= Length;
}
