/*
 * Follows ad placements from the real menu scene to the ad screen, first with ads started by hand
 * and then through the set-up in Services.Ads. StartAds joins a mediation controller and a
 * house-ad controller around one test-mode network, and AdShown reads the result off the scene.
 * Tests that start through Services.Ads set it before OpenMenu, because entering the menu brings
 * the ads up and already counts as a placement.
 */
using Kestrune.Menu;
using Kestrune.Ads;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;
using Kestrune.Tests.Menu;

namespace Kestrune.Tests.Ads;

/// <summary>The menu's placements through the ads on the real menu scene, with the test-mode network.</summary>
public sealed class AdPlacementTests : MenuTest
{
    /// <summary>
    /// The house controller is not kept, since the menu reaches it once Init has run. The two
    /// frames give the test network time to report its load; before a load, placements show
    /// nothing.
    /// </summary>
    private AdsController StartAds()
    {
        var ads = new AdsController { adsRemoved = () => false };
        ads.Start(shared => [new AdNetwork(shared, new TestModeInterstitialNetwork(Host.Engine), "unit", "Test")]);
        new AdMobObjectController(new FakeHouseAdHost(), ads).Init();
        Host.RunFrames(2);
        return ads;
    }

    private bool AdShown => Shown(AdScreen.ObjectName);

    [Fact]
    public void Opening_the_shop_shows_the_test_ad_once_a_network_has_loaded_and_close_takes_it_away()
    {
        // The menu opens before the ads start, so its own entry shows no ad and the shop tap is
        // the first placement that can.
        OpenMenu(100);
        StartAds();

        Tap("ShopButton");
        Host.RunFrames(2);
        Assert.True(AdShown);
        Assert.Equal(TestModeInterstitialNetwork.Caption, In(AdScreen.ObjectName, "Label").GetComponent<Label>()!.Text);

        Host.Click(In(AdScreen.ObjectName, "CloseButton"));
        Host.RunFrames(2);
        Assert.False(AdShown);
    }

    [Fact]
    public void With_no_ads_set_up_a_placement_shows_nothing()
    {
        OpenMenu(100);

        Tap("ShopButton");
        Host.RunFrames(2);
        Assert.False(AdShown);
    }

    // columns: the server's answer, this app's own id, what each of four calls shows
    [Theory]
    [InlineData("API_DATA_BEGIN|kestrune.rally;1-3|API_DATA_END\n", "kestrune.app", "-, -, house, house")]
    [InlineData("API_DATA_BEGIN|kestrune.rally;2-3|API_DATA_END\n", "kestrune.app", "-, -, -, -")]
    [InlineData("API_DATA_BEGIN|kestrune.app;1-3|API_DATA_END\n", "kestrune.app", "-, -, -, -")]
    public void Load_house_counts_two_tries_then_shows_when_the_first_attempt_is_one_and_the_app_is_another(
        string answer, string ownApp, string shown)
    {
        OpenMenu(100);
        var host = new FakeHouseAdHost { Answer = answer };
        var house = new AdMobObjectController(host, null) { APIMainURL = "http://127.0.0.1:5000/ServerPlay/", ownAppID = ownApp };
        house.Init();
        host.RunLater();

        // LoadHouse spends its first two calls counting, so the attempts 1-3 give "-, -, house,
        // house" and do not pick calls one and three as they would for ShowAd.
        var calls = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // Nothing closes the panel between calls. Without this reset, the house ad of the
            // third call would be counted again for the fourth.
            host.Panel = null;
            house.LoadHouse();
            calls.Add(host.Panel is null ? "-" : "house");
        }
        Assert.Equal(shown, string.Join(", ", calls));
    }

    [Fact]
    public void Started_from_the_hosts_setup_the_second_placement_shows_the_servers_house_ad_and_the_store_button_waits()
    {
        const string main = "http://127.0.0.1:5000/ServerPlay/";
        // The base address ends in a slash and the path begins with one, so the address asked for
        // has a double slash here; the picture's address has none.
        Device.SetTextAnswer(main + "/default.php?os=android&calling_app=android", "API_DATA_BEGIN|kestrune.rally;2-3|API_DATA_END\n");
        Device.SetPictureAnswer(main + "Android_PNG/Landscape/kestrune.rally.png", Png.Encode(Picture.Solid(320, 180, Color.White)));
        Services.Ads = new AdsSetup(new Uri("http://127.0.0.1:5000/"), TestMode: true);
        OpenMenu(100);
        Host.Advance(2.5f);
        // The menu's entry was the first placement: the test network's ad, before the house picture arrived.
        Assert.True(In(AdScreen.ObjectName, "Card").ActiveSelf);
        Host.Click(In(AdScreen.ObjectName, "CloseButton"));
        Host.RunFrames(2);

        // The attempts are 2-3 and the menu's entry was the first, so this tap is the second
        // placement and brings the house ad. The width of 320 is that of the server's picture.
        Tap("ShopButton");
        Assert.Equal(320, In(AdScreen.ObjectName, "Picture").GetComponent<Image>()!.Picture?.Width);
        Host.Click(In(AdScreen.ObjectName, "Picture"));
        Assert.Empty(Device.OpenedUrls);

        Host.Advance(2.5f);
        Host.Click(In(AdScreen.ObjectName, "Picture"));
        Assert.Equal(["market://details?id=kestrune.rally"], Device.OpenedUrls);
    }

    /// <summary>
    /// Both assertions compare with testMode itself, so the false row checks that neither the
    /// interstitial nor its log line turns up.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_test_mode_the_start_up_brings_the_standalone_interstitial_up_and_its_load_is_heard(bool testMode)
    {
        Services.Ads = new AdsSetup(null, testMode);
        OpenMenu(100);
        Host.RunFrames(2);

        Assert.Equal(testMode, AdsManager.interstitialAds is not null);
        Assert.Equal(testMode, Host.Log.Lines.Contains("OnAdLoaded event received."));
    }

    [Fact]
    public void With_the_built_in_server_still_starting_the_ads_wait_for_it_instead_of_failing_their_first_load()
    {
        // The status has to be set before the menu opens. While it says starting, the frames pass
        // without a controller; MarkReady lets the next frames create it.
        ServerStatus.Current.MarkStarting();
        Services.Ads = new AdsSetup(null, TestMode: true);
        OpenMenu(100);
        Host.RunFrames(2);
        Assert.Null(AdsController.Current);

        ServerStatus.Current.MarkReady();
        Host.RunFrames(2);
        Assert.NotNull(AdsController.Current);
        Assert.Contains("OnAdLoaded event received.", Host.Log.Lines);
    }

    [Fact]
    public void The_disable_panel_hides_itself_on_every_second_call()
    {
        OpenMenu(100);
        var panel = Host.Engine.CreateObject("HousePanel").AddComponent<HouseAdsControllerDisablePanel>();

        var shown = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            panel.disable();
            shown.Add(panel.GameObject.ActiveSelf);
            // Puts the panel back up so that each reading shows the effect of one call. Otherwise
            // the third reading could still be the false left by the second call.
            panel.GameObject.SetActive(true);
        }
        Assert.Equal([true, false, true, false], shown);
    }
}
