using Kestrune.Engine;

namespace Kestrune.Ads;

/// <summary>What the house ads need of the screen, the sound, the clock and the web.</summary>
public interface IHouseAdHost
{
    ScreenOrientation Orientation { get; }
    bool FullScreen { get; set; }
    float Volume { get; set; }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> later on the game clock.</summary>
    void After(float seconds, Action action);

    void GetText(string url, Action<string> onSuccess, Action<string> onError);
    void GetPicture(string url, Action<Picture> onSuccess, Action<string> onError);

    /// <summary>Hands the address, as one argument, to the system's opener.</summary>
    void OpenUrl(string url);

    /// <summary>Shows the house-ad panel: the picture as the store button, a close button and the back key.</summary>
    void ShowPanel(Picture picture, Action onClose, Action onOpen, Action onBack);

    void HidePanel();
}
