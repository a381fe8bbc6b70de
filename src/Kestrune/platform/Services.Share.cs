/*
 * Resolved per engine context; reading throws when the lookup finds none.
 */
namespace Kestrune.Platform;

public static partial class Services
{
    /// <summary>The system's share sheet.</summary>
    public static IShareSheet Share
    {
        get => Get<IShareSheet>("share sheet");
        set => Set(value);
    }
}
