namespace Kestrune.Platform;

/// <summary>
/// One interstitial of an ad network, created with an ad unit id. Callbacks arrive on the main thread, later
/// (never inside the call that caused them).
/// </summary>
public interface IInterstitialAd
{
    /// <summary>Starts loading an ad; ends in <see cref="Loaded"/> or <see cref="Failed"/>.</summary>
    void Load();

    /// <summary>True while a loaded ad waits to be shown.</summary>
    bool IsReady { get; }

    /// <summary>Shows the loaded ad full screen; ends in <see cref="Closed"/>.</summary>
    void Show();

    /// <summary>Frees the ad; no callback follows.</summary>
    void Release();

    event Action Loaded;
    event Action<string> Failed;
    event Action Closed;
}

/// <summary>An interstitial network: makes interstitials for an ad unit id.</summary>
public interface IInterstitialNetwork
{
    IInterstitialAd Create(string adUnitId);
}
