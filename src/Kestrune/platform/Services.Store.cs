namespace Kestrune.Platform;

public static partial class Services
{
    /// <summary>The in-app store; a host without one leaves it unset and the coin packs stay unbuyable.</summary>
    public static IStore? Store
    {
        get => Find<IStore>();
        set => Set(value!);
    }
}
