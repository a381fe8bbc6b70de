using Kestrune.Core;
using Kestrune.Platform;

namespace Kestrune.Ads;

// The rewarded video beside the interstitials: the menu sets its network up and hands the showing over here.
public sealed partial class AdsController
{
    /// <summary>The rewarded-video network, already set up by whoever gave it.</summary>
    public IRewardedVideo? rewardedVideo;

    public string myPlacementId = "rewardedVideo";
    public string gameId = DeploymentSettings.Current.gameId;

    /// <summary>Shows the placement's video when the network has one ready; nothing otherwise.</summary>
    public void showrewardedad() => VideoReward.ShowIfReady(rewardedVideo, myPlacementId, handleshowresult);

    /// <summary>Finished pays <c>rewardForVideoAd</c> through <c>addCoinsRequest</c>; skipped or failed pays nothing.</summary>
    public void handleshowresult(ShowResult result) =>
        VideoReward.Pay(GameManager.Instance.playfabManager is { IsDestroyed: false } manager ? manager : null, result);
}
