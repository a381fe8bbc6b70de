namespace Kestrune.Platform;

public static partial class Services
{
    /// <summary>The rewarded-video network, when the host has one; without it the menu uses its test-mode network.</summary>
    public static IRewardedVideo? RewardedVideo
    {
        get => Find<IRewardedVideo>();
        set => Set(value!);
    }
}
