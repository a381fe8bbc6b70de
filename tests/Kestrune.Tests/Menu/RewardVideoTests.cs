/*
 * Follows the free-coins button from the tap, through a rewarded video, to the player's balance.
 * WatchFromMenu opens the menu with a known balance and starts the built-in test video; each test
 * then ends, repeats or times it and compares the coins. The last test puts ReportingNetwork into
 * Services instead, to see how the menu sets up and asks a network supplied by the host.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Menu;
using Kestrune.Platform;

namespace Kestrune.Tests.Menu;

/// <summary>The menu's watch-video button on the headless host, with the test-mode video network it ships with.</summary>
public class RewardVideoTests : MenuTest
{
    /// <summary>
    /// Read from the player record at each use, so it gives the balance itself and not the text on
    /// screen.
    /// </summary>
    private int Coins => Game.myPlayerData.GetCoins();

    private InitMenuScript Menu => (InitMenuScript)Game.initMenuScript!;

    private void WatchFromMenu(int coins)
    {
        OpenMenu(coins);
        Tap("FreeCoinsButton");
        // Checked here so that a video that never started cannot pass as one that ended without a
        // reward.
        Assert.True(Shown(TestModeRewardedVideo.OverlayName));
    }

    public static TheoryData<string, int> Endings => new()
    {
        { "runs to the end", 1250 },
        { "skipped", 1000 },
        { "escaped", 1000 },
        { "taken down", 1000 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void OnlyAVideoWatchedToTheEnd_Pays250(string ending, int coinsAfter)
    {
        WatchFromMenu(1000);
        switch (ending)
        {
            case "runs to the end":
                // The extra tenth of a second carries the clock past the end, so that frame steps
                // cannot stop just short of it.
                Host.Advance(TestModeRewardedVideo.DefaultSeconds + 0.1f);
                break;
            case "skipped":
                Tap("SkipButton");
                break;
            case "escaped":
                Host.Press(Key.Escape);
                Host.RunFrames(2);
                break;
            // The overlay is destroyed with no button or key involved, and this ending must not
            // pay either.
            default:
                GameObject.Destroy(Object(TestModeRewardedVideo.OverlayName));
                Host.RunFrames(2);
                break;
        }

        Assert.False(Shown(TestModeRewardedVideo.OverlayName));
        Assert.Equal(coinsAfter, Coins);
        // The balance is checked at once, but the label gets a second to catch up before its text
        // is compared.
        Host.Advance(1f);
        Assert.Equal(CoinText.Format(coinsAfter), TextOf("CoinsText"));
    }

    [Fact]
    public void TheCountdownShowsTheSecondsLeft_AndTheButtonShowsTheReward()
    {
        WatchFromMenu(1000);
        Assert.Equal("+250", MenuStyle.Caption(Part<Kestrune.Engine.UI.Button>("FreeCoinsButton")).Text);
        Assert.Equal("Reward in 5 s", TextOf("CountdownText"));
        Host.Advance(2f);
        Assert.Equal("Reward in 3 s", TextOf("CountdownText"));
        // The tolerance allows for the few frames that had already run before the two seconds were
        // added.
        Assert.Equal(2f / TestModeRewardedVideo.DefaultSeconds, Part<Kestrune.Engine.UI.Image>("Progress").FillAmount, 0.02f);
        Assert.Equal(1000, Coins);
    }

    [Fact]
    public void ASecondRequestWhileAVideoPlays_StartsNoSecondVideo_AndTheRewardIsPaidOnce()
    {
        WatchFromMenu(1000);
        // Calls the menu's method directly, so the request arrives while the first overlay is
        // still up.
        Menu.showrewardedad();
        Host.RunFrames(2);
        // A second overlay would be a sibling of the first, so the parent's children are searched
        // by name.
        Assert.Single(Object(TestModeRewardedVideo.OverlayName).Parent!.Children, c => c.Name == TestModeRewardedVideo.OverlayName);
        Host.Advance(TestModeRewardedVideo.DefaultSeconds + 0.1f);
        Assert.Equal(1250, Coins);
    }

    [Theory]
    [InlineData(true, 1250)]
    [InlineData(false, 1000)]
    public void AHostsNetwork_IsSetUpInTestModeWithTheAccountId_AndShownOnlyWhenReady(bool ready, int coinsAfter)
    {
        var network = new ReportingNetwork(ready);
        // Set before OpenMenu, so that this network is in place when the menu sets up its videos.
        Services.RewardedVideo = network;
        OpenMenu(1000);
        Tap("FreeCoinsButton");

        Assert.Equal((DeploymentSettings.Current.gameId, true), network.SetUp);
        // When the network is not ready, Show is not called: the placement stays null and the
        // balance stays at 1000.
        Assert.Equal(ready ? "rewardedVideo" : null, network.ShownPlacement);
        Assert.False(Shown(TestModeRewardedVideo.OverlayName));
        Assert.Equal(coinsAfter, Coins);
    }

    private sealed class ReportingNetwork(bool ready) : IRewardedVideo
    {
        public (string, bool)? SetUp { get; private set; }
        public string? ShownPlacement { get; private set; }
        public void Initialize(string gameId, bool testMode) => SetUp = (gameId, testMode);
        public bool IsReady(string placementId) => ready;

        public void Show(string placementId, Action<ShowResult> onResult)
        {
            ShownPlacement = placementId;
            // Reports Finished inside Show itself, so the reward can be checked without advancing
            // time.
            onResult(ShowResult.Finished);
        }
    }
}
