using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>Where the ads come from: the game server (house ads, the operator's interstitials) and the test mode.</summary>
public sealed record AdsSetup(Uri? Server, bool TestMode);

public static partial class Services
{
    /// <summary>The ads' sources; a host that sets none gets no ads.</summary>
    public static AdsSetup? Ads
    {
        get => Find<AdsSetup>();
        set => EngineContext.Current.Set(value);
    }
}
