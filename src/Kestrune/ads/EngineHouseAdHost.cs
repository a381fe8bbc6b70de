using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Ads;

/// <summary>The house ads on the running engine: its clock and sound, the device's web, the full-screen ad screen.</summary>
public sealed class EngineHouseAdHost(GameEngine engine) : IHouseAdHost
{
    // The desktop window is wider than tall: the landscape picture.
    public ScreenOrientation Orientation => ScreenOrientation.LandscapeLeft;

    // The desktop plays in its window; there is no full-screen mode to leave.
    public bool FullScreen { get; set; }

    public float Volume
    {
        get => engine.Audio.MasterVolume;
        set => engine.Audio.MasterVolume = value;
    }

    public void After(float seconds, Action action) => engine.Scheduler.Invoke(this, "HouseAd", seconds, action);

    public void GetText(string url, Action<string> onSuccess, Action<string> onError) =>
        Services.Device.GetText(url, onSuccess, onError);

    public void GetPicture(string url, Action<Picture> onSuccess, Action<string> onError) =>
        Services.Device.GetPicture(url, onSuccess, onError);

    public void OpenUrl(string url) => Services.Device.OpenUrl(url);

    public void ShowPanel(Picture picture, Action onClose, Action onOpen, Action onBack) =>
        AdScreen.Get(engine).Show(picture, "", onClose, onOpen, onBack);

    public void HidePanel() => AdScreen.Get(engine).Hide();
}
