/*
 * Replaces the ad networks and the house-ad host, so that a test decides when an ad is ready and
 * when delayed work runs. The ads of a FakeNetwork all read its Ready flag and report back to it.
 * FakeHouseAdHost answers requests before the call returns, but holds delayed actions until
 * RunLater.
 */
using Kestrune.Ads;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Tests.Ads;

/// <summary>An interstitial network whose ads are ready when the test says; it records what it was asked.</summary>
internal sealed class FakeNetwork(string name, List<string> asked) : IInterstitialNetwork
{
    public bool Ready;
    public int Released;

    /// <summary>The ad unit ids its ads were created with.</summary>
    public readonly List<string> Units = [];

    private void Note(string what) => asked.Add(name + " " + what);

    public IInterstitialAd Create(string adUnitId)
    {
        Units.Add(adUnitId);
        return new Ad(this);
    }

    private sealed class Ad(FakeNetwork network) : IInterstitialAd
    {
        public bool IsReady => network.Ready;

        public void Load() => network.Note("load");

        public void Show() => network.Note("show");

        public void Release() => network.Released++;

        /// <summary>
        /// Handlers are dropped, so these ads never report a load; a test that needs one sets
        /// loadedAdmob itself.
        /// </summary>
        public event Action Loaded { add { } remove { } }
        public event Action<string> Failed { add { } remove { } }
        public event Action Closed { add { } remove { } }
    }
}

/// <summary>A house-ad host that answers at once and records the panel, the screen and the sound.</summary>
internal sealed class FakeHouseAdHost : IHouseAdHost
{
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool FullScreen { get; set; } = true;
    public float Volume { get; set; } = 0.8f;
    public string Answer = "";
    public Picture Picture = Picture.Solid(400, 300, Color.White);
    public readonly List<string> Requests = [];
    public readonly List<Action> Later = [];
    public readonly List<string> Opened = [];
    public Picture? Panel;

    /// <summary>
    /// The delay is ignored: RunLater runs every waiting action, however long it was meant to wait.
    /// </summary>
    public void After(float seconds, Action action) => Later.Add(action);

    public void RunLater()
    {
        // Copied and cleared first, so an action that calls After queues work for the next
        // RunLater and does not change the list being walked.
        var due = Later.ToList();
        Later.Clear();
        due.ForEach(action => action());
    }

    public void GetText(string url, Action<string> onSuccess, Action<string> onError)
    {
        Requests.Add(url);
        onSuccess(Answer);
    }

    public void GetPicture(string url, Action<Picture> onSuccess, Action<string> onError)
    {
        // Noted before the check, so a request without an address still appears in Requests.
        Requests.Add(url);
        if (url.Length == 0)
            onError("no address");
        else
            onSuccess(Picture);
    }

    public void OpenUrl(string url) => Opened.Add(url);

    /// <summary>
    /// The callbacks are not kept; tests call the controller's methods in place of clicks.
    /// </summary>
    public void ShowPanel(Picture picture, Action onClose, Action onOpen, Action onBack) => Panel = picture;

    public void HidePanel() => Panel = null;
}
