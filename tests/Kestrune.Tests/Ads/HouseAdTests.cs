/*
 * Tests the house ad from the server's answer to the panel, with one ready network behind it to
 * take the placements it leaves. Load feeds an answer to the fake host, runs Init and then the
 * delayed work, and returns a controller ready to show. Placements makes a number of ShowAd calls
 * and writes down who served each one, "house" or the network's calls. The numbers in an answer
 * count placements, so the order of ShowAd calls within a test matters.
 */
using Kestrune.Ads;
using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Tests.Ads;

/// <summary>The house ad: the server's answer, the picture's folder, and the attempts that show it.</summary>
public sealed class HouseAdTests : IDisposable
{
    private const string Main = "http://127.0.0.1:5000/ServerPlay/";
    private readonly EngineContext.Scope _scope = new EngineContext().Enter();
    private readonly List<string> _asked = [];
    private readonly FakeHouseAdHost _host = new();
    private readonly FakeNetwork _network;
    private readonly AdsController _ads;

    public HouseAdTests()
    {
        _network = new FakeNetwork("net", _asked) { Ready = true };
        _ads = new AdsController { adsRemoved = () => false };
        _ads.Start(shared => [new AdNetwork(shared, _network, "unit", "net")]);
        _asked.Clear();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Sets loadedAdmob by hand because the fake network never reports a load, and without one
    /// ShowAd shows nothing. The answer has to be in place before Init and RunLater, which fetch it
    /// and the picture.
    /// </summary>
    private AdMobObjectController Load(string answer = "API_DATA_BEGIN|kestrune.rally;1-3|API_DATA_END\n")
    {
        _host.Answer = answer;
        var house = new AdMobObjectController(_host, _ads) { APIMainURL = Main, loadedAdmob = true };
        house.Init();
        _host.RunLater();
        return house;
    }

    // columns: the answer, the advertised name, the attempts ("" when there is no house ad)
    [Theory]
    [InlineData("API_DATA_BEGIN|kestrune.rally;3-8-15|API_DATA_END\n", "kestrune.rally", "3 8 15")]
    [InlineData("API_DATA_BEGIN|kestrune.rally;3-8-15|API_DATA_END\r\n", "kestrune.rally", "3 8 15")]
    [InlineData("API_DATA_BEGIN|kestrune.rally|API_DATA_END\n", "", "")]
    [InlineData("API_DATA_BEGIN|kestrune.rally;3-x|API_DATA_END\n", "", "")]
    [InlineData("Not here", "", "")]
    public void The_answer_names_the_app_and_the_attempts(string answer, string name, string attempts)
    {
        // One bad attempt spoils the whole answer: "3-x" gives no house ad, not one with attempt 3
        // alone. A carriage return after the end mark does no harm.
        var data = HouseAdData.Parse(answer);

        Assert.Equal(name, data?.storeAppID ?? "");
        Assert.Equal(attempts, data is null ? "" : string.Join(" ", data.adsShowed));
    }

    // columns: the orientation, the picture address asked for ("" = none: the download fails)
    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, Main + "Android_PNG/Landscape/kestrune.rally.png")]
    [InlineData(ScreenOrientation.Portrait, Main + "Android_PNG/Portrait/kestrune.rally.png")]
    [InlineData(ScreenOrientation.PortraitUpsideDown, "")]
    public void The_picture_comes_from_the_folder_of_the_orientation(ScreenOrientation orientation, string url)
    {
        // Set before Load, since the picture's folder is chosen while loading. PortraitUpsideDown
        // has no folder, so the address is empty, the download fails and www_image stays null.
        _host.Orientation = orientation;
        var house = Load();

        Assert.Equal([Main + "/default.php?os=android&calling_app=android", url], _host.Requests);
        Assert.Equal(url.Length > 0, house.www_image is not null);
    }

    private string Placements(AdMobObjectController house, int count)
    {
        var shown = new List<string>();
        for (var i = 0; i < count; i++)
        {
            _asked.Clear();
            _host.Panel = null;
            house.ShowAd(AdLocation.StoreWindow);
            shown.Add(_host.Panel is not null ? "house" : string.Join("+", _asked));
            // closeAd does nothing until the buttons are enabled, so leaving this out would keep
            // the house ad up into the next placement.
            house.enableButtons();
            house.closeAd();
        }
        return string.Join(", ", shown);
    }

    [Fact]
    public void Attempts_one_and_three_show_the_house_ad_and_the_others_go_to_the_networks()
    {
        Assert.Equal("house, net show, house, net show", Placements(Load(), 4));
    }

    [Fact]
    public void Removed_ads_stop_network_ads_but_not_the_house_ad()
    {
        _ads.adsRemoved = () => true;

        // The second placement is not in 1-3 and goes to the network, which is now stopped, hence
        // the gap between the two house ads.
        Assert.Equal("house, , house", Placements(Load(), 3));
    }

    [Fact]
    public void Switched_off_placements_and_a_placeholder_picture_show_nothing_of_the_house()
    {
        // At 8 by 8 the picture counts as a placeholder, so even attempt 1, which the answer
        // lists, goes to the network.
        _host.Picture = Picture.Solid(8, 8, Color.White);
        var house = Load();
        Assert.Equal("net show", Placements(house, 1));

        _ads.switches.ShowAdOnStoreWindow = false;
        Assert.Equal("", Placements(house, 1));
        // Still 1 after two placements: a switched-off placement does not use up an attempt.
        Assert.Equal(1, house.showAttempts);
    }

    [Fact]
    public void Before_any_network_has_loaded_no_placement_shows_anything()
    {
        var house = Load();
        house.loadedAdmob = false;

        // Two placements that show nothing, joined by the comma. They are not counted either, so
        // the attempts begin only after a load.
        Assert.Equal(", ", Placements(house, 2));
        Assert.Equal(0, house.showAttempts);
    }

    [Fact]
    public void The_panel_mutes_and_leaves_full_screen_its_buttons_wait_for_the_delay_and_the_back_key_does_not()
    {
        var house = Load();
        house.ShowAd(AdLocation.StoreWindow);
        Assert.True(house.isVisible);
        Assert.Equal((0f, false), (_host.Volume, _host.FullScreen));

        // The delay is still running, so both calls are ignored: no store page opens and the panel
        // stays.
        house.openAppStore();
        house.closeAd();
        Assert.Empty(_host.Opened);
        Assert.True(house.isVisible);

        // Runs the delayed step that enables the buttons. Closing then brings back the volume of
        // 0.8 and the full screen the host began with.
        _host.RunLater();
        house.openAppStore();
        house.closeAd();
        Assert.Equal(["market://details?id=kestrune.rally"], _host.Opened);
        Assert.Equal((0.8f, true, false), (_host.Volume, _host.FullScreen, house.isVisible));
        Assert.Null(_host.Panel);

        // Two calls are needed because this one is attempt 2, which goes to the network; the next
        // is attempt 3 and shows the house ad. The back key then closes it without RunLater.
        house.ShowAd(AdLocation.StoreWindow);
        house.ShowAd(AdLocation.StoreWindow);
        Assert.True(house.isVisible);
        house.backKey();
        Assert.False(house.isVisible);
    }
}
