namespace Kestrune.Engine;

/// <summary>
/// A list of listeners that can be added and removed (a click, a value change). A throwing listener is logged and the
/// others still run.
/// </summary>
public sealed class Signal
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes one registration of <paramref name="listener"/> (the same delegate instance or method).</summary>
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                SignalErrors.Report(e);
            }
        }
    }
}

/// <summary>A signal that carries a value.</summary>
public sealed class Signal<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public bool RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                SignalErrors.Report(e);
            }
        }
    }
}

internal static class SignalErrors
{
    public static void Report(Exception e)
    {
        if (GameEngine.Current is { } engine)
            engine.ReportError("Listener", e);
        else
            Log.Write("Listener failed: " + e);
    }
}
