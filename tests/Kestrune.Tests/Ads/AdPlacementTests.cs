using Kestrune.Ads;
using Kestrune.Engine.UI;
using Kestrune.Tests.Menu;

namespace Kestrune.Tests.Ads;

/// <summary>The menu's placements through the ads on the real menu scene, with the test-mode network.</summary>
public sealed class AdPlacementTests : MenuTest
{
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

        var calls = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            host.Panel = null;
            house.LoadHouse();
            calls.Add(host.Panel is null ? "-" : "house");
        }
        Assert.Equal(shown, string.Join(", ", calls));
    }
}
