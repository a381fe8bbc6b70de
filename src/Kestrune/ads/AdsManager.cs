using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Ads;

/// <summary>The process-wide door to the ads: placements call <see cref="showAd"/> and need not know what is set up.</summary>
public static class AdsManager
{
    private sealed class Holder
    {
        public AdMobObjectController? adsScript;
        public InterstitialAdsControllerScript? interstitialAds;
    }

    private static Holder State => EngineContext.Current.GetOrCreate(() => new Holder());

    public static AdMobObjectController? adsScript
    {
        get => State.adsScript;
        set => State.adsScript = value;
    }

    public static InterstitialAdsControllerScript? interstitialAds
    {
        get => State.interstitialAds;
        set => State.interstitialAds = value;
    }

    /// <summary>Nothing happens while no house-ads controller is registered.</summary>
    public static void showAd(AdLocation location) => adsScript?.ShowAd(location);
}
