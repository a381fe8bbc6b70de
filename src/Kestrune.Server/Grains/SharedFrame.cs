using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>
/// One encoded frame shared by all its receivers. A relayed event's frame is taken from a pool of frames of its
/// exact length and goes back once its last holder lets go: the room while it relays it, then each receiving socket
/// until the frame is written. A frame that leaves the process (to a grain or a gateway on another node) is
/// serialized on its way out at a time nobody here learns of, so whoever sends it off keeps its hold for good and
/// the garbage collector takes the frame; frames made with <see cref="Of"/> or arriving from another node never
/// go to the pool. A holder that drops a frame without releasing it costs the pool that one frame, nothing else.
/// Immutable to Orleans: a call within the node hands over this very object.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class SharedFrame
{
    // Longer frames are rare (a spawned object's data, a large event): they are simply not pooled.
    internal const int MaxPooledLength = 512;
    // Enough for the frames of a busy node in flight at once; a burst beyond it leaves the rest to the collector.
    private const int MaxFreePerLength = 256;

    private static readonly FreeList<SharedFrame>?[] Free = new FreeList<SharedFrame>?[MaxPooledLength + 1];

    [Id(0)] private readonly byte[] _bytes;
    [NonSerialized] private readonly bool _pooled;
    [NonSerialized] private int _holds;

    private SharedFrame(byte[] bytes, bool pooled) => (_bytes, _pooled) = (bytes, pooled);

    /// <summary>The frame's bytes; valid while the caller holds it.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>A frame of its own, never pooled: for frames that are not on the relay's path.</summary>
    public static SharedFrame Of(byte[] bytes) => new(bytes, pooled: false);

    /// <summary>A copy of <paramref name="bytes"/> from the pool, held once by the caller.</summary>
    public static SharedFrame Rent(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxPooledLength) return Of(bytes.ToArray());
        var free = FreeOf(bytes.Length);
        if (!free.TryTake(out var frame)) frame = new SharedFrame(new byte[bytes.Length], pooled: true);
        bytes.CopyTo(frame._bytes);
        frame._holds = 1;
        return frame;
    }

    /// <summary>One more holder: taken before the frame is handed to it.</summary>
    public void Hold()
    {
        if (_pooled) Interlocked.Increment(ref _holds);
    }

    /// <summary>A holder lets go; the last one gives the frame back to the pool.</summary>
    public void Release()
    {
        if (!_pooled || Interlocked.Decrement(ref _holds) != 0) return;
        FreeOf(_bytes.Length).Give(this);
    }

    private static FreeList<SharedFrame> FreeOf(int length) =>
        Volatile.Read(ref Free[length]) ?? Interlocked.CompareExchange(ref Free[length], new(MaxFreePerLength), null) ?? Free[length]!;
}
