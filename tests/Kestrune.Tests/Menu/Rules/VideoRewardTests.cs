/*
 * Checks that only a finished video earns coins and that a network is shown only after it reports
 * itself ready.
 */
using Kestrune.Ads;
using Kestrune.Menu;
using Kestrune.Platform;

namespace Kestrune.Tests.Menu.Rules;

public class VideoRewardTests
{
    [Theory]
    [InlineData(ShowResult.Failed, 0, 0)]
    [InlineData(ShowResult.Skipped, 1, 0)]
    [InlineData(ShowResult.Finished, 2, 250)]
    public void OnlyFinishedPays_TheFullReward(ShowResult result, int value, int coins)
    {
        // The numeric values are pinned too, so reordering the enum's members fails here.
        Assert.Equal(value, (int)result);
        Assert.Equal(coins, VideoReward.For(result));
    }

    [Fact]
    public void ANetworkWithNothingReady_IsNotShown()
    {
        var network = new NotReady();
        VideoReward.ShowIfReady(network, "rewardedVideo", _ => { });
        Assert.False(network.Shown);
    }

    /// <summary>
    /// Show only notes that it was called, which is enough to prove that IsReady was respected.
    /// </summary>
    private sealed class NotReady : IRewardedVideo
    {
        public bool Shown { get; private set; }
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => false;
        public void Show(string placementId, Action<ShowResult> onResult) => Shown = true;
    }
}
