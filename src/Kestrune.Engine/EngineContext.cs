namespace Kestrune.Engine;

/// <summary>
/// The process-wide objects of one running game (the shared game state, the service clients) live in a context
/// rather than in plain statics, so that several headless game clients can run side by side in one process
/// (end-to-end tests, load clients). The desktop has exactly one. A host makes its context current on its own
/// thread when it is created and around every frame it runs.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] private static EngineContext? _current;

    /// <summary>The context used when no host has made one current on this thread.</summary>
    public static EngineContext Default { get; } = new();

    public static EngineContext Current => _current ?? Default;

    private readonly Dictionary<Type, object> _items = new();

    /// <summary>Makes this context current on the calling thread until another one is made current.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Makes this context current until the returned scope is disposed, then restores the previous one.</summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var item))
            return (T)item;
        var created = create();
        _items[typeof(T)] = created;
        return created;
    }

    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var item) ? (T)item : null;

    public void Set<T>(T? value) where T : class
    {
        if (value is null) _items.Remove(typeof(T));
        else _items[typeof(T)] = value;
    }

    public readonly struct Scope(EngineContext? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }
}
