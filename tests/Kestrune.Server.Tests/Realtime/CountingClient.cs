using System.Net.WebSockets;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// A room client that, once seated, only counts the frames of one kind it receives (events, or pongs) and sends
/// ready-encoded frames: it allocates nothing per frame itself, so a process-wide allocation count around a run
/// is the server's.
/// </summary>
public sealed class CountingClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly byte[] _buffer = new byte[Limits.MaxFrameBytes];
    private long _events;
    private long _awaited = long.MaxValue;
    private TaskCompletionSource? _reached;
    private byte _counted;

    public long Events => Interlocked.Read(ref _events);

    /// <summary>The room the client sits in.</summary>
    public string Room { get; private init; } = "";

    /// <summary>Connects, authenticates and enters the room (creating it when asked), then starts counting.</summary>
    /// <param name="counted">The union key of the server frames counted: 19 an event received, 2 a pong.</param>
    public static async Task<CountingClient> SeatAsync(RealtimeServer server, string room, bool create, byte counted = 19)
    {
        var c = new CountingClient { Room = room, _counted = counted };
        var (id, token) = await server.NewUserAsync();
        await c._socket.ConnectAsync(server.Endpoint(RealtimePaths.Room), CancellationToken.None);
        await c.SendAsync(FrameCodec.Encode(WireClient.Auth(server.Options.RoomAppId, DeploymentDefaults.AppVersion, id, id, token)));
        await c.SetUpAsync<Authenticated>();
        await c.SendAsync(FrameCodec.Encode(new SetKeepAlive(Limits.MaxKeepAliveMs)));
        await c.SendAsync(FrameCodec.Encode(create ? new CreateRoom(room, Rooms.Settings()) : new JoinRoom(room)));
        await c.SetUpAsync<JoinedRoom>();
        _ = Task.Run(c.CountLoop);
        return c;
    }

    public ValueTask SendAsync(ReadOnlyMemory<byte> frame) =>
        _socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);

    /// <summary>Completes once <paramref name="count"/> counted frames have arrived in all.</summary>
    public Task ReachedAsync(long count)
    {
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _reached, reached);
        Volatile.Write(ref _awaited, count);
        if (Events >= count) reached.TrySetResult();
        return reached.Task.WaitAsync(WireClient.Patience);
    }

    private async Task<int> ReceiveAsync()
    {
        var length = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            r = await _socket.ReceiveAsync(_buffer.AsMemory(length), CancellationToken.None);
            length += r.Count;
        } while (!r.EndOfMessage);
        return r.MessageType == WebSocketMessageType.Close ? -1 : length;
    }

    private async Task SetUpAsync<T>() where T : ServerFrame
    {
        while (true)
        {
            var length = await ReceiveAsync();
            if (length < 0) throw new InvalidOperationException("closed while setting up");
            Assert.True(FrameCodec.TryDecode<ServerFrame>(_buffer.AsMemory(0, length), out var frame, out _, out _));
            if (frame is T) return;
            if (frame is Failed f) throw new InvalidOperationException($"{f.Operation} refused: {f.Message}");
        }
    }

    // One async method for the whole run, the receive written out in it: a debug build allocates per call of one.
    private async Task CountLoop()
    {
        try
        {
            while (true)
            {
                ValueWebSocketReceiveResult r;
                var length = 0;
                do
                {
                    r = await _socket.ReceiveAsync(_buffer.AsMemory(length), CancellationToken.None);
                    length += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close) return;
                // [union key, body]: the key read from the first two bytes, without decoding.
                if (length < 2 || _buffer[0] != 0x92 || _buffer[1] != _counted) continue;
                if (Interlocked.Increment(ref _events) >= Volatile.Read(ref _awaited)) Volatile.Read(ref _reached)?.TrySetResult();
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
        }
    }

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
