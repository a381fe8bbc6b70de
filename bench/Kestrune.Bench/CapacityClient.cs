using System.Buffers;
using System.Diagnostics;
using System.Net.WebSockets;
using Kestrune.Protocol;

namespace Kestrune.Bench;

/// <summary>
/// A seated load-generator client in play: it sends its stamped events and pings from buffers of its own and reads
/// what arrives in place (<see cref="CapacityFrames"/>), so that once seated it allocates nothing per event or
/// ping: the generator's own collections would otherwise pause its receive loops and show up as server latency.
/// The arrival is stamped as soon as the socket hands over the whole message.
/// </summary>
internal sealed class CapacityClient(ClientWebSocket socket, int bufferBytes) : IAsyncDisposable
{
    private static readonly ReadOnlyMemory<byte> PingFrame = FrameCodec.Encode(new Ping());

    private readonly byte[] _receive = new byte[bufferBytes];
    private readonly ArrayBufferWriter<byte> _send = new(64);
    private IArrivals? _arrivals;

    /// <summary>Where arrivals go; null drops them (between phases).</summary>
    public IArrivals? Arrivals
    {
        get => Volatile.Read(ref _arrivals);
        set => Volatile.Write(ref _arrivals, value);
    }

    public void Start() => _ = Task.Run(ReceiveLoopAsync);

    /// <summary>A stamped event to the others at the table. One send at a time per client: the buffer is reused.</summary>
    public ValueTask SendEventAsync(int phase, long seq)
    {
        _send.ResetWrittenCount();
        CapacityFrames.WriteStampedEvent(_send, phase, seq, Stopwatch.GetTimestamp());
        return socket.SendAsync(_send.WrittenMemory, WebSocketMessageType.Binary, true, CancellationToken.None);
    }

    public ValueTask PingAsync() => socket.SendAsync(PingFrame, WebSocketMessageType.Binary, true, CancellationToken.None);

    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await socket.ReceiveAsync(_receive.AsMemory(length), CancellationToken.None);
                    length += r.Count;
                } while (!r.EndOfMessage && length < _receive.Length);
                var now = Stopwatch.GetTimestamp();
                if (r.MessageType == WebSocketMessageType.Close) return;
                Arrivals?.Receive(_receive.AsMemory(0, length), now);
            }
        }
        catch (WebSocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>What a generator does with each whole message a client receives, stamped with its arrival.</summary>
internal interface IArrivals
{
    void Receive(ReadOnlyMemory<byte> frame, long arrivedAt);
}
