using Orleans.Concurrency;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// The observer a connection hands to one grain for one stay (a room, the lobby, the chat user). Pushes that
/// arrive before the grain's answer has been written are held and follow it, so a client never sees an event of
/// a room before having joined it; after <see cref="Close"/> late pushes of that stay are dropped.
/// </summary>
internal sealed class Membership : IFrameObserver
{
    private readonly FrameSocket _socket;
    private readonly IGrainFactory _grains;
    private readonly Lock _lock = new();
    private List<byte[]>? _held = [];
    private bool _closed;

    public Membership(FrameSocket socket, IGrainFactory grains, bool open = false)
    {
        _socket = socket;
        _grains = grains;
        if (open) _held = null;
        Reference = grains.CreateObjectReference<IFrameObserver>(this);
    }

    /// <summary>The grain-side address of this observer.</summary>
    public IFrameObserver Reference { get; }

    public ValueTask Push(Immutable<byte[]> frame)
    {
        lock (_lock)
        {
            if (_closed) return ValueTask.CompletedTask;
            if (_held is not null) _held.Add(frame.Value);
            else _socket.Send(frame.Value);
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>Writes the grain's answer, then whatever was held, then lets pushes through.</summary>
    public void Open(byte[] first)
    {
        lock (_lock)
        {
            if (_closed) return;
            _socket.Send(first);
            foreach (var frame in _held ?? []) _socket.Send(frame);
            _held = null;
        }
    }

    public void Close()
    {
        lock (_lock)
        {
            if (_closed) return;
            _closed = true;
            _held = null;
        }
        _grains.DeleteObjectReference<IFrameObserver>(Reference);
    }
}
