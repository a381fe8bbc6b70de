using System.Globalization;
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Ads;

/// <summary>What a rewarded video pays: the full reward for one watched to the end, nothing for a skipped or failed one.</summary>
public static class VideoReward
{
    public static int For(ShowResult result) => result == ShowResult.Finished ? StaticStrings.rewardForVideoAd : 0;

    /// <summary>Credits what the video earned through the account manager; a skipped or failed one leaves the balance alone.</summary>
    public static void Pay(IAccountManager? manager, ShowResult result)
    {
        var reward = For(result);
        Log.Write("Rewarded video " + result + ": +" + reward.ToString(CultureInfo.InvariantCulture));
        if (reward > 0)
            manager?.addCoinsRequest(reward);
    }

    /// <summary>Shows the placement's video when the network has one ready; does nothing otherwise.</summary>
    public static void ShowIfReady(IRewardedVideo? network, string placementId, Action<ShowResult> onResult)
    {
        if (network is not null && network.IsReady(placementId))
            network.Show(placementId, onResult);
        else
            Log.Write("Rewarded video not ready: " + placementId);
    }
}
