using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// A connection's stay with one grain (a room, the lobby, a channel, the chat user), reached through the
/// <see cref="GatewayHub"/>. Pushes are written in the grain's numbering, whatever order they arrive in; pushes
/// that arrive before the grain's answer has been written wait for it, so a client never sees an event of a room
/// before having joined it. After <see cref="Close"/> late pushes of that stay are dropped.
/// </summary>
internal sealed class Membership : IPushSink
{
    // A push lost on the way (its sender's node failed mid-send) leaves a gap its grain never fills. Frames behind
    // a gap wait this long, or until this many have gathered, then the gap is skipped: a stay that hears little
    // (the lobby's) would otherwise be held up for good by one lost push.
    private const int MaxWaiting = 1024;
    private static readonly TimeSpan DefaultGapWait = TimeSpan.FromSeconds(3);

    private readonly FrameSocket _socket;
    private readonly GatewayHub _hub;
    private readonly Lock _lock = new();
    private SortedDictionary<long, SharedFrame>? _waiting;
    private long _written;
    private bool _open;
    private bool _closed;
    private readonly TimeSpan _gapWait;
    private Timer? _gapTimer;
    private long _writtenWhenGapSeen;

    /// <param name="laneKey">Shared by the sessions a grain pushes to together (see <see cref="GatewayHub"/>).</param>
    /// <param name="gapWait">How long frames wait behind a missing push before it is given up.</param>
    public Membership(FrameSocket socket, GatewayHub hub, string laneKey, bool open = false, TimeSpan? gapWait = null)
    {
        _socket = socket;
        _hub = hub;
        _open = open;
        _gapWait = gapWait ?? DefaultGapWait;
        _address = hub.Register(this, laneKey);
    }

    /// <summary>Where grains push to for this stay.</summary>
    public SessionAddress Address
    {
        get { lock (_lock) return _address; }
    }

    private SessionAddress _address;

    public void Accept(long sequence, SharedFrame frame) => Accept(sequence, frame.Bytes, frame);

    /// <summary>A push from another node: its bytes came off the wire, this stay's own.</summary>
    public void Accept(long sequence, byte[] frame) => Accept(sequence, frame, null);

    private void Accept(long sequence, byte[] bytes, SharedFrame? shared)
    {
        lock (_lock)
        {
            if (_closed || sequence <= _written)
            {
                shared?.Release();
                return;
            }
            // The common case, in order and open: straight to the socket.
            if (_open && sequence == _written + 1 && _waiting is not { Count: > 0 })
            {
                _written = sequence;
                if (shared is null) _socket.Send(bytes);
                else _socket.Send(shared);
                return;
            }
            _waiting ??= [];
            if (_waiting.Remove(sequence, out var twice)) twice.Release();
            _waiting[sequence] = shared ?? SharedFrame.Of(bytes);
            if (_open) WriteInOrder();
        }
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

    /// <summary>
    /// Starts again under a new <see cref="Address"/>, numbered from 1, and holds pushes until the next
    /// <see cref="Open"/>: the stay is to be subscribed anew (its grain may have come back empty after its node was
    /// lost). Whatever is still on its way to the old address is dropped, so it cannot pass for the new numbering.
    /// </summary>
    public void Restart()
    {
        lock (_lock)
        {
            if (_closed) return;
            (_written, _waiting, _open) = (0, null, false);
            StopGapTimer();
            _address = _hub.Renew(this, _address);
        }
    }

    public bool IsClosed
    {
        get { lock (_lock) return _closed; }
    }

    public void Close()
    {
        lock (_lock)
        {
            if (_closed) return;
            _closed = true;
            _waiting = null;
            StopGapTimer();
        }
        _hub.Unregister(Address.Session);
    }

    private void WriteInOrder()
    {
        if (_waiting is null) return;
        if (_waiting.Count > MaxWaiting) _written = _waiting.Keys.First() - 1;
        while (_waiting.Remove(_written + 1, out var frame))
        {
            _written++;
            _socket.Send(frame);
        }
        if (_waiting.Count > 0 && _gapTimer is null)
        {
            _writtenWhenGapSeen = _written;
            _gapTimer = new Timer(static m => ((Membership)m!).GapWaited(), this, _gapWait, Timeout.InfiniteTimeSpan);
        }
    }

    private void GapWaited()
    {
        lock (_lock)
        {
            StopGapTimer();
            if (_closed || !_open || _waiting is not { Count: > 0 }) return;
            // Nothing written since the gap was seen: the push it waits for is lost. Otherwise a newer gap gets
            // its own full wait.
            if (_written == _writtenWhenGapSeen) _written = _waiting.Keys.First() - 1;
            WriteInOrder();
        }
    }

    private void StopGapTimer()
    {
        _gapTimer?.Dispose();
        _gapTimer = null;
    }
}
