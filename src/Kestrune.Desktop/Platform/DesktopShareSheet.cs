using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// The desktop's share sheet: the text goes to the clipboard, and for a file the folder holding it opens in the file
/// manager, so the player can paste the text and drag the picture into any app.
/// </summary>
public sealed class DesktopShareSheet(IDevice device, IMainThreadDispatcher mainThread) : IShareSheet
{
    public void ShareFile(string path, string subject, string text, Action<ShareResult> onClosed)
    {
        device.SetClipboardText(subject.Length > 0 ? subject + "\n" + text : text);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var shown = UrlOpener.TryOpenFolder(folder, out var error);
        if (!shown)
            Log.Write("Share: " + error);
        Answer(onClosed, new ShareResult(shown ? "Shared" : "Failed", shown ? "file manager and clipboard" : "clipboard"));
    }

    public void ShareText(string text, Action<ShareResult> onClosed)
    {
        device.SetClipboardText(text);
        Answer(onClosed, new ShareResult("Shared", "clipboard"));
    }

    // Like a phone's sheet, the answer comes back after the call, on the main thread.
    private void Answer(Action<ShareResult> onClosed, ShareResult result) => mainThread.Post(() => onClosed(result));
}
