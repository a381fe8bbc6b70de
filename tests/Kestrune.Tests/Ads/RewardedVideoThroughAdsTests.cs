using Kestrune.Ads;
using Kestrune.Core;
using Kestrune.Platform;
using Kestrune.Tests.Menu;

namespace Kestrune.Tests.Ads;

/// <summary>The menu's watch-video button while the ads run: set up by the menu, shown and paid by the mediation controller.</summary>
public sealed class RewardedVideoThroughAdsTests : MenuTest
{
    private sealed class Network(bool ready, ShowResult result) : IRewardedVideo
    {
        public readonly List<string> Calls = [];

        public void Initialize(string gameId, bool testMode) => Calls.Add($"init {gameId} {testMode}");

        public bool IsReady(string placementId) => ready;

        public void Show(string placementId, Action<ShowResult> onResult)
        {
            Calls.Add("show " + placementId);
            onResult(result);
        }
    }

    // columns: the network has a video, how it ended, the balance after (from 1000), what the network was asked
    [Theory]
    [InlineData(true, ShowResult.Finished, 1250, "init 1000001 True, show controllerVideo")]
    [InlineData(true, ShowResult.Skipped, 1000, "init 1000001 True, show controllerVideo")]
    [InlineData(true, ShowResult.Failed, 1000, "init 1000001 True, show controllerVideo")]
    [InlineData(false, ShowResult.Finished, 1000, "init 1000001 True")]
    public void The_button_sets_the_network_up_and_the_controller_shows_its_placement_paying_250_on_finished_only(
        bool ready, ShowResult result, int coinsAfter, string calls)
    {
        var network = new Network(ready, result);
        Services.RewardedVideo = network;
        var ads = new AdsController { myPlacementId = "controllerVideo", gameId = "2000002" };
        ads.Start(_ => []);
        OpenMenu(1000);

        Tap("FreeCoinsButton");

        // The menu's own account id sets the network up; the controller's placement is the one shown.
        Assert.Equal(calls.Replace("1000001", DeploymentSettings.Current.gameId, StringComparison.Ordinal), string.Join(", ", network.Calls));
        Assert.Same(network, ads.rewardedVideo);
        Assert.Equal(coinsAfter, Game.myPlayerData.GetCoins());
    }

    [Fact]
    public void Without_a_network_the_controller_shows_nothing_and_pays_nothing()
    {
        OpenMenu(1000);
        var ads = new AdsController();

        ads.showrewardedad();
        ads.handleshowresult(ShowResult.Skipped);
        Assert.Equal(1000, Game.myPlayerData.GetCoins());
        ads.handleshowresult(ShowResult.Finished);
        Assert.Equal(1250, Game.myPlayerData.GetCoins());
    }
}
