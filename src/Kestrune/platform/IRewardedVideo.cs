namespace Kestrune.Platform;

/// <summary>A rewarded-video network: set up with an account id, asked per placement, and reporting how each video ended.</summary>
public interface IRewardedVideo
{
    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    /// <summary>Shows the placement's video; <paramref name="onResult"/> is called once, on the main thread.</summary>
    void Show(string placementId, Action<ShowResult> onResult);
}
