/*
 * Checks that the standalone interstitial's first load opens the way for placements and that
 * closing an ad requests another. The nested Network is both the network and its only ad, so the
 * test can raise the ad's events itself.
 */
using Kestrune.Ads;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Tests.Ads;

/// <summary>The standalone interstitial: its first load lets the placements show; a closed one asks for the next.</summary>
public sealed class StandaloneInterstitialTests : IDisposable
{
    private readonly EngineContext.Scope _scope = new EngineContext().Enter();

    public void Dispose() => _scope.Dispose();

    private sealed class Network : IInterstitialNetwork, IInterstitialAd
    {
        public int Loads;

        public IInterstitialAd Create(string adUnitId) => this;
        public void Load() => Loads++;
        public bool IsReady => true;
        /// <summary>
        /// Closes at once, so a single showInterstitial call runs through to the next load.
        /// </summary>
        public void Show() => Closed?.Invoke();
        public void Release() => (Loaded, Closed) = (null, null);
        public void ReportLoaded() => Loaded?.Invoke();

        public event Action? Loaded;
        public event Action<string>? Failed { add { } remove { } }
        public event Action? Closed;
    }

    [Fact]
    public void A_loaded_ad_marks_the_house_ads_and_a_closed_one_requests_the_next()
    {
        // The script is given no reference to this controller, so the loaded mark reaches it
        // through shared state.
        var house = new AdMobObjectController(new FakeHouseAdHost(), null);
        house.Init();
        var network = new Network();
        var script = new InterstitialAdsControllerScript(network, "unit");
        script.Start();
        Assert.False(house.loadedAdmob);

        network.ReportLoaded();
        Assert.True(house.loadedAdmob);
        Assert.Same(script, AdsManager.interstitialAds);

        script.showInterstitial();
        // One load comes from Start and one from the close.
        Assert.Equal(2, network.Loads);
    }
}
