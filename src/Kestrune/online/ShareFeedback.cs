using Kestrune.Platform;

namespace Kestrune.Online;

/// <summary>What a share of the room code did, in the words shown under the code.</summary>
public static class ShareFeedback
{
    public static string For(ShareResult result) => (result.Outcome, result.ChosenApp) switch
    {
        ("Shared", "clipboard") => "Code copied",
        ("Shared", var app) when app.Contains("clipboard", StringComparison.Ordinal) => "Code copied and shared",
        ("Shared", _) => "Code shared",
        _ when result.ChosenApp.Contains("clipboard", StringComparison.Ordinal) => "Code copied",
        _ => "Could not share the code",
    };
}
