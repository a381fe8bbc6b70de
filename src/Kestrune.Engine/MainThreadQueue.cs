using System.Collections.Concurrent;

namespace Kestrune.Engine;

/// <summary>
/// The main-thread queue: <see cref="Post"/> from any thread, <see cref="Drain"/> by the engine at the top of every frame.
/// Posts made while draining run in the next frame, so a post that re-posts itself cannot stall a frame.
/// </summary>
public sealed class MainThreadQueue : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);
    private readonly Action<string, Exception> _onError;

    /// <param name="onError">Told about an action that threw; the default writes it to the log.</param>
    public MainThreadQueue(Action<string, Exception>? onError = null) =>
        _onError = onError ?? ((what, e) => Log.Write(what + " failed: " + e));

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        _posted.Release();
        Posted?.Invoke();
    }

    /// <summary>Raised on the posting thread after each <see cref="Post"/>: a host waiting for events wakes up.</summary>
    public event Action? Posted;

    /// <summary>Posted actions not run yet.</summary>
    public int Pending => _queue.Count;

    /// <summary>
    /// Completes when something is posted (or at once if something is pending). Lets an accelerated headless run sleep
    /// between frames without missing a network answer.
    /// </summary>
    public async Task WaitForPostAsync(TimeSpan timeout, CancellationToken cancel = default)
    {
        if (!_queue.IsEmpty)
            return;
        await _posted.WaitAsync(timeout, cancel).ConfigureAwait(false);
    }

    /// <summary>Runs what was posted before this call, in posting order. A throwing action is logged and skipped.</summary>
    public int Drain()
    {
        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                _onError("Main-thread callback", e);
            }
        }
        // Keep the wake-up count roughly in step with the queue.
        while (_posted.CurrentCount > _queue.Count && _posted.Wait(0))
        {
        }
        return ran;
    }
}
