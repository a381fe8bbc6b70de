using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// The device without hardware: records what the game asked for so tests can check it. Web GETs are answered from
/// the canned answers set with <see cref="SetTextAnswer"/> and <see cref="SetPictureAnswer"/>, else by a real
/// <see cref="IWebRequests"/> when one is given, else they fail. Screen captures are answered with
/// <see cref="CapturePng"/> (a 1x1 PNG by default).
/// </summary>
public sealed class HeadlessDevice : IDevice
{
    private readonly IMainThreadDispatcher _mainThread;
    private readonly IWebRequests? _web;
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);

    public HeadlessDevice(IMainThreadDispatcher mainThread, string userDataPath, string? temporaryCachePath = null, IWebRequests? web = null)
    {
        _mainThread = mainThread;
        _web = web;
        UserDataPath = userDataPath;
        TemporaryCachePath = temporaryCachePath ?? Path.Combine(userDataPath, "cache");
        Directory.CreateDirectory(UserDataPath);
        Directory.CreateDirectory(TemporaryCachePath);
    }

    public string UserDataPath { get; }

    public string TemporaryCachePath { get; }

    public int Vibrations { get; private set; }

    public int ScreenCaptures { get; private set; }

    public string? ClipboardText { get; private set; }

    public List<string> OpenedUrls { get; } = [];

    public List<string> RequestedUrls { get; } = [];

    public bool KeepScreenAwake { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>What a screen capture returns.</summary>
    public byte[] CapturePng { get; set; } = OnePixelPng;

    public void Vibrate() => Vibrations++;

    public void CaptureScreen(Action<byte[]> onPng)
    {
        ScreenCaptures++;
        var png = CapturePng;
        _mainThread.Post(() => onPng(png));
    }

    public void SetClipboardText(string text) => ClipboardText = text;

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Quit() => QuitRequested = true;

    public void SetTextAnswer(string url, string text) => _texts[url] = text;

    public void SetPictureAnswer(string url, byte[] png) => _pictures[url] = png;

    public void GetText(string url, Action<string> onSuccess, Action<string> onError)
    {
        RequestedUrls.Add(url);
        if (_texts.TryGetValue(url, out var text))
            _mainThread.Post(() => onSuccess(text));
        else if (_web != null)
            _web.GetText(url, onSuccess, onError);
        else
            _mainThread.Post(() => onError("No web access on the headless device: " + url));
    }

    public void GetPicture(string url, Action<Picture> onSuccess, Action<string> onError)
    {
        RequestedUrls.Add(url);
        if (_pictures.TryGetValue(url, out var png))
            _mainThread.Post(() => Deliver(url, png, onSuccess, onError));
        else if (_web != null)
            _web.GetBytes(url, bytes => Deliver(url, bytes, onSuccess, onError), onError);
        else
            _mainThread.Post(() => onError("No web access on the headless device: " + url));
    }

    private static void Deliver(string url, byte[] bytes, Action<Picture> onSuccess, Action<string> onError)
    {
        if (Picture.FromImageBytes(bytes, url) is { } picture)
            onSuccess(picture);
        else
            onError("Not a PNG or JPEG picture: " + url);
    }

    // The smallest valid PNG: one transparent pixel.
    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");
}
