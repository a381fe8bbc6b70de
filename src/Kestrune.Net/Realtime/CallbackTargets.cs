namespace Kestrune.Net.Realtime;

/// <summary>
/// Listeners of a service client. Calls go to a snapshot, so a listener may add or remove listeners (itself
/// included) from inside a callback. Used on the main thread only.
/// </summary>
public sealed class CallbackTargets<T> where T : class
{
    private readonly List<T> _targets = [];

    public void Add(T target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void Remove(T target) => _targets.Remove(target);

    public void Invoke(Action<T> call)
    {
        foreach (var target in _targets.ToArray()) call(target);
    }
}
