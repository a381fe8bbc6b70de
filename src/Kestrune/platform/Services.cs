using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// The platform services the game reaches. The host sets each one at start-up (the desktop: the real clients;
/// tests: headless twins). Each lives in the current engine context, so several headless clients in one process
/// keep their own and never reach another's. Only a host that runs one game per process (the desktop) may let the
/// default context serve an engine that has none of its own; anywhere else a missing service is an error naming it.
/// One partial file per service keeps each service's wiring beside its interface.
/// </summary>
public static partial class Services
{
    /// <summary>Set by a host with one game per process: services set on the default context serve its engine too.</summary>
    public static bool FallBackToDefault { get; set; }

    private static T Get<T>(string name) where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"The {name} service has not been set by the host.");

    private static T? Find<T>() where T : class =>
        EngineContext.Current.Get<T>() ?? (FallBackToDefault ? EngineContext.Default.Get<T>() : null);

    private static void Set<T>(T value) where T : class => EngineContext.Current.Set(value);

    /// <summary>True when the current context (or, where the host allows, the default one) has a service of this kind.</summary>
    public static bool Has<T>() where T : class => Find<T>() is not null;
}
