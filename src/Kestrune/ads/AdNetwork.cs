using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Ads;

/// <summary>
/// One slot of the mediation list: an interstitial of one network. With an ad ready it shows it and the turn moves
/// on; without one it starts a new load and hands the request to the next network.
/// </summary>
public class AdNetwork(AdsController.SharedNetworks shared, IInterstitialNetwork network, string adUnitId, string name)
{
    private IInterstitialAd? _ad;

    public string Name => name;

    public virtual void loadNextNetwork() => shared.LoadNext();

    public virtual void init()
    {
        _ad = network.Create(adUnitId);
        _ad.Loaded += () =>
        {
            Log.Write(name + " interstitial loaded.");
            // The placements stay silent until some network has had an ad.
            if (AdsManager.adsScript is { } house)
                house.loadedAdmob = true;
        };
        _ad.Failed += message => Log.Write(name + " interstitial failed to load with error: " + message);
        _ad.Closed += () => _ad?.Load();
        _ad.Load();
    }

    public virtual void loadAd()
    {
        if (_ad is { IsReady: true } ad)
        {
            ad.Show();
            shared.Advance();
            return;
        }
        _ad?.Load();
        loadNextNetwork();
    }

    public virtual void destroyAd()
    {
        _ad?.Release();
        _ad = null;
    }
}
