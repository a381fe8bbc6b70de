using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Kestrune.Protocol;

namespace Kestrune.Server.Realtime;

/// <summary>
/// One receiver's voice packets on their way out: a ring of fixed slots, filled by copying, so relaying allocates
/// nothing. When the receiver falls behind the oldest packets are dropped, never the socket nor other frames.
/// </summary>
internal sealed class VoiceQueue : FrameSocket.ILane
{
    /// <summary>An encoded <see cref="VoiceFrame"/> is the packet and a few header bytes.</summary>
    public const int MaxEncodedBytes = Limits.MaxVoiceBytes + 32;

    private readonly FrameSocket _socket;
    private readonly byte[][] _slots;
    private readonly int[] _lengths;
    private readonly byte[] _sending = new byte[MaxEncodedBytes];
    private readonly Lock _lock = new();
    private int _head;
    private int _count;
    private bool _woken;
    private long _dropped;

    public VoiceQueue(FrameSocket socket, int capacity)
    {
        _socket = socket;
        _slots = Enumerable.Range(0, capacity).Select(_ => new byte[MaxEncodedBytes]).ToArray();
        _lengths = new int[capacity];
        socket.Attach(this);
    }

    /// <summary>Packets dropped so far because this receiver fell behind.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Enqueue(ReadOnlySpan<byte> frame)
    {
        bool wake;
        lock (_lock)
        {
            if (_count == _slots.Length)
            {
                _head = (_head + 1) % _slots.Length;
                _count--;
                _dropped++;
            }
            var slot = (_head + _count) % _slots.Length;
            frame.CopyTo(_slots[slot]);
            _lengths[slot] = frame.Length;
            _count++;
            wake = !_woken;
            _woken = true;
        }
        if (wake) _socket.Wake();
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    public async ValueTask DrainAsync(WebSocket socket)
    {
        while (true)
        {
            int length;
            lock (_lock)
            {
                if (_count == 0)
                {
                    _woken = false;
                    return;
                }
                length = _lengths[_head];
                _slots[_head].AsSpan(0, length).CopyTo(_sending);
                _head = (_head + 1) % _slots.Length;
                _count--;
            }
            await socket.SendAsync(_sending.AsMemory(0, length), WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
        }
    }
}
