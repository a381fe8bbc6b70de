using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Ads;

/// <summary>
/// Brings the ads up once per process from the host's <see cref="AdsSetup"/>: the server's interstitials first, the
/// test mode's second (each created with its slot's account id), the house ads from the server's "ServerPlay/" and,
/// in test mode, the standalone interstitial.
/// With no setup nothing starts and every placement stays silent.
/// </summary>
public static class AdsStartup
{
    public const string HouseAdsFolder = "ServerPlay/";

    public static void Start(GameEngine engine)
    {
        if (Services.Ads is not { } setup || AdsManager.adsScript is not null)
            return;
        var ads = new AdsController();
        ads.Start(shared =>
        [
            setup.Server is { } server ? new AdNetwork(shared, new ServerInterstitialNetwork(engine, server), shared.accounts.FANAndroidID, "Server") : null,
            setup.TestMode ? new AdNetwork(shared, new TestModeInterstitialNetwork(engine), shared.accounts.AdmobAndroidID, "Test") : null,
        ]);
        var house = new AdMobObjectController(new EngineHouseAdHost(engine), AdsController.Current)
        {
            APIMainURL = setup.Server is { } address ? new Uri(address, HouseAdsFolder).ToString() : "",
        };
        house.Init();
        // The standalone interstitial asks the second network, the test mode's here, with the game's own ad unit.
        if (setup.TestMode)
            new InterstitialAdsControllerScript(new TestModeInterstitialNetwork(engine), DeploymentSettings.Current.adMobAndroidID).Start();
    }
}
