using System.Net.WebSockets;
using System.Threading.Channels;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// A client that speaks the frames directly, so tests can also send what no real client would (garbage, huge
/// frames, silence). Frames that arrive are queued; the Next helpers wait with a generous bound.
/// </summary>
public sealed class WireClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    private readonly Channel<ServerFrame> _frames = Channel.CreateUnbounded<ServerFrame>();
    private readonly TaskCompletionSource<WebSocketCloseStatus?> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim _sendLock = new(1, 1);

    private Exception? _readFault;

    private WireClient(string userId) => UserId = userId;

    public string UserId { get; }

    /// <summary>Completes when the server ends the connection (a close status, or null when it was cut).</summary>
    public Task<WebSocketCloseStatus?> Closed => _closed.Task;

    /// <summary>The reason the server gave with its close, once <see cref="Closed"/> is done.</summary>
    public string? CloseReason => _socket.CloseStatusDescription;

    public static async Task<WireClient> ConnectAsync(Uri endpoint, string userId)
    {
        var client = new WireClient(userId);
        await client._socket.ConnectAsync(endpoint, CancellationToken.None);
        _ = Task.Run(client.ReadLoop);
        return client;
    }

    public static Authenticate Auth(string appId, string version, string userId, string username, string token) =>
        new(appId, version, userId, new Dictionary<string, string> { ["username"] = username, ["Token"] = token });

    public Task SendAsync(ClientFrame frame) => SendRawAsync(FrameCodec.Encode(frame));

    public async Task SendRawAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        await _sendLock.WaitAsync();
        try { await _socket.SendAsync(bytes, type, true, CancellationToken.None); }
        finally { _sendLock.Release(); }
    }

    /// <summary>The next frame of type T; frames of other types before it are skipped (pongs, pushes).</summary>
    public async Task<T> NextAsync<T>(Func<T, bool>? where = null) where T : ServerFrame
    {
        using var timeout = new CancellationTokenSource(Patience);
        var skipped = new List<string>();
        while (true)
        {
            ServerFrame frame;
            try { frame = await _frames.Reader.ReadAsync(timeout.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"{UserId}: no {typeof(T).Name} within {Patience}"); }
            catch (ChannelClosedException) { throw new InvalidOperationException($"{UserId}: connection closed while waiting for {typeof(T).Name}; had {string.Join(", ", skipped)}", _readFault); }
            if (frame is T t && (where is null || where(t))) return t;
            skipped.Add(frame.GetType().Name);
        }
    }

    /// <summary>The refusal of one operation.</summary>
    public Task<Failed> FailureAsync(Operation op) => NextAsync<Failed>(f => f.Operation == op);

    /// <summary>A ping answered proves the connection is alive and everything sent before has been handled.</summary>
    public async Task RoundTripAsync()
    {
        await SendAsync(new Ping());
        await NextAsync<Pong>();
    }

    /// <summary>The frames that arrive up to and including the next frame of type T, in order.</summary>
    /// <param name="sendPing">Ping first, so that waiting for the Pong collects what was in flight.</param>
    public async Task<List<ServerFrame>> UntilAsync<T>(bool sendPing = false) where T : ServerFrame
    {
        if (sendPing) await SendAsync(new Ping());
        var seen = new List<ServerFrame>();
        await NextAsync<ServerFrame>(f =>
        {
            seen.Add(f);
            return f is T;
        });
        return seen;
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[Limits.MaxFrameBytes];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += result.Count;
                } while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await _sendLock.WaitAsync();
                    try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); }
                    finally { _sendLock.Release(); }
                    break;
                }
                Assert.True(FrameCodec.TryDecode<ServerFrame>(buffer.AsMemory(0, length), out var frame, out var code, out _), $"undecodable server frame: {code}");
                _frames.Writer.TryWrite(frame);
            }
            _closed.TrySetResult(_socket.CloseStatus);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
            _closed.TrySetResult(null);
        }
        catch (Exception e)
        {
            _readFault = e;
            _closed.TrySetException(e);
        }
        finally
        {
            _frames.Writer.TryComplete();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try { await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        }
        _socket.Dispose();
    }
}
