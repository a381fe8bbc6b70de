using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// The platform services the game reaches. The host sets each one at start-up (the desktop: the real clients;
/// tests: headless twins). Each lives in the current engine context, so several headless clients in one process
/// keep their own; one set on the default context serves every engine that has none of its own.
/// One partial file per service keeps each service's wiring beside its interface.
/// </summary>
public static partial class Services
{
    private static T Get<T>(string name) where T : class =>
        EngineContext.Current.Get<T>() ?? EngineContext.Default.Get<T>()
        ?? throw new InvalidOperationException($"The {name} service has not been set by the host.");

    private static void Set<T>(T value) where T : class => EngineContext.Current.Set(value);

    /// <summary>True when the current context (or the default one) has a service of this kind.</summary>
    public static bool Has<T>() where T : class => EngineContext.Current.Get<T>() is not null || EngineContext.Default.Get<T>() is not null;
}
