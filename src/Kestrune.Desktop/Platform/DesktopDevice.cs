using Kestrune.Engine;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// The device facilities on a desktop: folders in the user's data folder, the system clipboard and browser, web GET
/// over HTTP, and screen captures of the canvas. A desktop cannot vibrate and needs no wake lock: both are logged no-ops.
/// </summary>
public sealed class DesktopDevice : IDevice, IDisposable
{
    private readonly IMainThreadDispatcher _mainThread;
    private readonly HttpWebRequests _web;
    private readonly List<Action<byte[]>> _pendingCaptures = [];
    private bool _keepAwake;

    public DesktopDevice(DataFolders folders, IMainThreadDispatcher mainThread)
    {
        UserDataPath = folders.UserData;
        TemporaryCachePath = folders.Cache;
        _mainThread = mainThread;
        _web = new HttpWebRequests(mainThread);
    }

    public string UserDataPath { get; }

    public string TemporaryCachePath { get; }

    /// <summary>Set by <see cref="Quit"/>; the host ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Vibrate() => Log.Write("Vibration is not available on this device");

    public void CaptureScreen(Action<byte[]> onPng) => _pendingCaptures.Add(onPng);

    /// <summary>Called by the host after a frame was drawn: answers the captures asked for before it.</summary>
    public void DeliverCaptures(Func<byte[]> capture)
    {
        if (_pendingCaptures.Count == 0)
            return;
        var callbacks = _pendingCaptures.ToArray();
        _pendingCaptures.Clear();
        var png = capture();
        foreach (var callback in callbacks)
            _mainThread.Post(() => callback(png));
    }

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    public void OpenUrl(string url)
    {
        if (!UrlOpener.TryOpen(url, out var error))
            Log.Write(error!);
    }

    public bool KeepScreenAwake
    {
        get => _keepAwake;
        set
        {
            if (value && !_keepAwake)
                Log.Write("Keeping the screen awake is left to the desktop's own settings");
            _keepAwake = value;
        }
    }

    public void Quit() => QuitRequested = true;

    public void GetText(string url, Action<string> onSuccess, Action<string> onError) => _web.GetText(url, onSuccess, onError);

    public void GetPicture(string url, Action<Picture> onSuccess, Action<string> onError) =>
        _web.GetBytes(url, bytes =>
        {
            if (Picture.FromImageBytes(bytes, url) is { } picture)
                onSuccess(picture);
            else
                onError("Not a PNG or JPEG picture: " + url);
        }, onError);

    public void Dispose() => _web.Dispose();
}
