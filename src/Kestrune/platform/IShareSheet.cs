namespace Kestrune.Platform;

/// <summary>How a share ended: the outcome ("Shared", "Cancelled", "Failed") and the app the player chose.</summary>
public sealed record ShareResult(string Outcome, string ChosenApp);

/// <summary>
/// The system's share sheet. The answer arrives later on the main thread; game code only logs it.
/// </summary>
public interface IShareSheet
{
    /// <summary>Shares one file (already written) with a subject and a text.</summary>
    void ShareFile(string path, string subject, string text, Action<ShareResult> onClosed);

    /// <summary>Shares a text alone, e.g. a room code with the store address.</summary>
    void ShareText(string text, Action<ShareResult> onClosed);
}
