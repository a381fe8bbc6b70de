using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// A share sheet without a screen: records each share and answers it as shared, like the real sheet after the call
/// on the main thread.
/// </summary>
public sealed class HeadlessShareSheet(IMainThreadDispatcher mainThread) : IShareSheet
{
    public List<(string? Path, string Subject, string Text)> Shares { get; } = [];

    public void ShareFile(string path, string subject, string text, Action<ShareResult> onClosed)
    {
        Shares.Add((path, subject, text));
        Answer(onClosed);
    }

    public void ShareText(string text, Action<ShareResult> onClosed)
    {
        Shares.Add((null, "", text));
        Answer(onClosed);
    }

    private void Answer(Action<ShareResult> onClosed) => mainThread.Post(() => onClosed(new ShareResult("Shared", "headless")));
}
