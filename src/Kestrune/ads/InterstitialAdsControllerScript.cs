/*
 * Keeps one interstitial in hand: Start registers the instance and requests an ad, and each close
 * releases the shown ad and requests a fresh one.
 */
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Ads;

/// <summary>A standalone interstitial outside the mediation; its first load lets the placements show.</summary>
public sealed class InterstitialAdsControllerScript(IInterstitialNetwork network, string adUnitId)
{
    private IInterstitialAd? _ad;

    public void Start()
    {
        AdsManager.interstitialAds = this;
        RequestInterstitial();
    }

    public void RequestInterstitial()
    {
        // An InterstitialBase drops its still-queued callbacks once released, so the replaced ad
        // cannot reach the handlers below.
        _ad?.Release();
        _ad = network.Create(adUnitId);
        _ad.Loaded += HandleOnAdLoaded;
        _ad.Failed += HandleOnAdFailedToLoad;
        _ad.Closed += HandleOnAdClosed;
        // Load comes last, so a network that answers at once finds the handlers attached.
        _ad.Load();
    }

    public void showInterstitial()
    {
        if (_ad is { IsReady: true } ad)
            ad.Show();
    }

    private void HandleOnAdLoaded()
    {
        Log.Write("OnAdLoaded event received.");
        if (AdsManager.adsScript is { } house)
            house.loadedAdmob = true;
    }

    private static void HandleOnAdFailedToLoad(string message) => Log.Write("Interstitial Failed to load: " + message);

    private void HandleOnAdClosed()
    {
        Log.Write("OnAdClosed event received.");
        RequestInterstitial();
    }
}
