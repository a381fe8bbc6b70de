namespace Kestrune.Platform;

/// <summary>A share sheet without a screen: records each share and answers it as shared at once.</summary>
public sealed class HeadlessShareSheet : IShareSheet
{
    public List<(string? Path, string Subject, string Text)> Shares { get; } = [];

    public void ShareFile(string path, string subject, string text, Action<ShareResult> onClosed)
    {
        Shares.Add((path, subject, text));
        onClosed(new ShareResult("Shared", "headless"));
    }

    public void ShareText(string text, Action<ShareResult> onClosed)
    {
        Shares.Add((null, "", text));
        onClosed(new ShareResult("Shared", "headless"));
    }
}
