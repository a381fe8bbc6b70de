using System.Collections.Concurrent;

namespace Kestrune.Server.Grains;

/// <summary>Objects given back for reuse, any thread; beyond <c>max</c> the rest are left to the collector.</summary>
internal sealed class FreeList<T>(int max) where T : class
{
    private readonly ConcurrentQueue<T> _free = new();

    public bool TryTake(out T item) => _free.TryDequeue(out item!);

    public void Give(T item)
    {
        if (_free.Count < max) _free.Enqueue(item);
    }
}
