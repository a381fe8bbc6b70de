using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// The device facilities the game calls. Every callback arrives on the main thread, later (never inside the call).
/// </summary>
public interface IDevice
{
    /// <summary>Folder for the player's data (settings, logs, saved files); it exists.</summary>
    string UserDataPath { get; }

    /// <summary>Folder for throw-away files (a screenshot to share); it exists.</summary>
    string TemporaryCachePath { get; }

    /// <summary>One short vibration; nothing where the device cannot vibrate.</summary>
    void Vibrate();

    /// <summary>Captures the next drawn frame as PNG bytes.</summary>
    void CaptureScreen(Action<byte[]> onPng);

    void SetClipboardText(string text);

    /// <summary>Opens a web address (or a store page's address) in the system's browser.</summary>
    void OpenUrl(string url);

    /// <summary>Keeps the screen from dimming or sleeping while true.</summary>
    bool KeepScreenAwake { get; set; }

    /// <summary>Ends the game after the current frame.</summary>
    void Quit();

    /// <summary>Web GET of a text (JSON, a page).</summary>
    void GetText(string url, Action<string> onSuccess, Action<string> onError);

    /// <summary>Web GET of a picture (PNG or JPEG); an answer that is neither fails.</summary>
    void GetPicture(string url, Action<Picture> onSuccess, Action<string> onError);
}
