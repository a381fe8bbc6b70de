namespace Kestrune.Platform;

/// <summary>
/// The platform services the game reaches. The host sets each one at start-up (the desktop: the real clients;
/// tests: headless twins). One partial file per service keeps each service's wiring beside its interface.
/// </summary>
public static partial class Services
{
    private static T Require<T>(T? service, string name) where T : class =>
        service ?? throw new InvalidOperationException($"The {name} service has not been set by the host.");
}
