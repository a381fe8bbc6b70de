namespace Kestrune.Net.Facebook;

/// <summary>
/// Where the SDK finds Facebook: the app id (none: Facebook is off), the Graph API's base address and the base
/// address of the browser dialogs (login, app requests), and how long a dialog may stay unanswered.
/// </summary>
public sealed record FacebookSdkSettings(string? AppId, Uri GraphAddress, Uri DialogAddress)
{
    /// <summary>A dialog whose answer has not come back by then (the browser was closed) ends as cancelled.</summary>
    public TimeSpan DialogTimeout { get; init; } = TimeSpan.FromMinutes(5);

    public bool Configured => !string.IsNullOrWhiteSpace(AppId);
}
