using Kestrune.Server.Grains;
using Orleans.Concurrency;

namespace Kestrune.Server.Realtime;

/// <summary>
/// The observer a connection hands to one grain for one stay (a room, the lobby, a channel, the chat user).
/// Pushes are written in the grain's numbering, whatever order they arrive in; pushes that arrive before the
/// grain's answer has been written wait for it, so a client never sees an event of a room before having joined
/// it. After <see cref="Close"/> late pushes of that stay are dropped.
/// </summary>
internal sealed class Membership : IFrameObserver
{
    // A gap this long means a push was lost (a silo failed mid-send): skip it rather than stall the stay.
    private const int MaxWaiting = 1024;
    private static readonly TimeSpan LingerAfterClose = TimeSpan.FromSeconds(5);

    private readonly FrameSocket _socket;
    private readonly IGrainFactory _grains;
    private readonly Lock _lock = new();
    private readonly SortedDictionary<long, byte[]> _waiting = [];
    private long _written;
    private bool _open;
    private bool _closed;

    public Membership(FrameSocket socket, IGrainFactory grains, bool open = false)
    {
        _socket = socket;
        _grains = grains;
        _open = open;
        Reference = grains.CreateObjectReference<IFrameObserver>(this);
    }

    /// <summary>The grain-side address of this observer.</summary>
    public IFrameObserver Reference { get; }

    public ValueTask Push(long sequence, Immutable<byte[]> frame)
    {
        lock (_lock)
        {
            if (_closed || sequence <= _written) return ValueTask.CompletedTask;
            _waiting[sequence] = frame.Value;
            if (_open) WriteInOrder();
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>Writes the grain's answer, then whatever waited for it, then lets pushes through.</summary>
    public void Open(byte[] first)
    {
        lock (_lock)
        {
            if (_closed) return;
            _socket.Send(first);
            _open = true;
            WriteInOrder();
        }
    }

    public void Close()
    {
        lock (_lock)
        {
            if (_closed) return;
            _closed = true;
            _waiting.Clear();
        }
        // Pushes already on their way would land on a deleted reference and be logged as errors; let them
        // arrive and be dropped here first.
        _ = Task.Delay(LingerAfterClose).ContinueWith(_ => _grains.DeleteObjectReference<IFrameObserver>(Reference),
            TaskScheduler.Default);
    }

    private void WriteInOrder()
    {
        if (_waiting.Count > MaxWaiting) _written = _waiting.Keys.First() - 1;
        while (_waiting.Remove(_written + 1, out var frame))
        {
            _written++;
            _socket.Send(frame);
        }
    }
}
