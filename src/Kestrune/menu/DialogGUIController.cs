using Kestrune.Engine;

namespace Kestrune.Menu;

/// <summary>
/// The persistent dialog holder. The first instance survives scene changes and brings the ads up; later copies
/// destroy themselves.
/// </summary>
public sealed class DialogGUIController : Component
{
    public const string ObjectName = "DialogGUIController";

    /// <summary>The element that carries the house-ads controller.</summary>
    public GameObject? Other;

    public static DialogGUIController? Instance =>
        EngineContext.Current.Get<Holder>()?.Controller is { IsDestroyed: false } c ? c : null;

    protected override void Awake()
    {
        if (Instance is { } first && !ReferenceEquals(first, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        EngineContext.Current.Set(new Holder(this));
        GameObject.DontDestroyOnLoad(GameObject);
        // The ads load from the game server: with the built-in one still starting, they wait for it rather than
        // fail their first load on a refused connection.
        if (ServerStatus.Current.IsReady)
            StartAds();
        else
            ServerStatus.Current.Changed.AddListener(StartAdsOnceReady);
    }

    protected override void OnDestroy() => ServerStatus.Current.Changed.RemoveListener(StartAdsOnceReady);

    private void StartAdsOnceReady()
    {
        if (!ServerStatus.Current.IsReady)
            return;
        ServerStatus.Current.Changed.RemoveListener(StartAdsOnceReady);
        StartAds();
    }

    private void StartAds() => Kestrune.Ads.AdsStartup.Start(Engine);

    private sealed record Holder(DialogGUIController Controller);
}
