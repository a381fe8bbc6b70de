/*
 * Kept per engine context; a read that finds no client throws.
 */
namespace Kestrune.Platform;

public static partial class Services
{
    /// <summary>The game backend client.</summary>
    public static IGameBackend Backend
    {
        get => Get<IGameBackend>("game backend");
        set => Set(value);
    }
}
