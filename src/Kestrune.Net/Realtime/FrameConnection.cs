using System.Net.WebSockets;
using System.Threading.Channels;
using Kestrune.Engine;
using Kestrune.Platform;
using Kestrune.Protocol;

namespace Kestrune.Net.Realtime;

/// <summary>
/// One realtime WebSocket as a client sees it: connect, authenticate, a single writer loop, a reader that decodes
/// server frames, pings often enough for the server's keep-alive, and exactly one close report however the
/// connection ends. Frames and the close report are handed over on the connection's own thread.
/// </summary>
public sealed class FrameConnection
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    private readonly Uri _endpoint;
    private readonly Action<ServerFrame> _onFrame;
    private readonly Action<DisconnectCause> _onClosed;
    private readonly ClientWebSocket _socket = new();
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private TimeSpan _pingInterval = PingIntervalFor(Limits.DefaultKeepAliveMs);
    private CancellationTokenSource _intervalChanged = new();
    private int _closed;
    private volatile bool _closing;
    private volatile bool _authRefused;

    public FrameConnection(Uri endpoint, Action<ServerFrame> onFrame, Action<DisconnectCause> onClosed)
    {
        _endpoint = endpoint;
        _onFrame = onFrame;
        _onClosed = onClosed;
    }

    /// <summary>The ws:// or wss:// address of a gateway path on a server given by its http(s) address.</summary>
    public static Uri EndpointFor(Uri server, string path) =>
        new UriBuilder(server) { Scheme = server.Scheme == Uri.UriSchemeHttps ? "wss" : "ws", Path = path }.Uri;

    /// <summary>Pings at a quarter of the keep-alive, so one lost ping never costs the connection.</summary>
    public static TimeSpan PingIntervalFor(int keepAliveMs) =>
        TimeSpan.FromMilliseconds(Math.Clamp(keepAliveMs / 4, 50, 2000));

    public void Start(Authenticate auth) => _ = Task.Run(() => RunAsync(auth));

    /// <summary>
    /// Opens a connection that signs in with <paramref name="auth"/> and hands its frames and its end to the main
    /// thread: how each realtime client connects.
    /// </summary>
    public static FrameConnection Open(Uri endpoint, IMainThreadDispatcher mainThread, Action<ServerFrame> apply,
        Action<DisconnectCause> closed, RealtimeAuth auth, string appId, string appVersion)
    {
        var connection = new FrameConnection(endpoint, f => mainThread.Post(() => apply(f)), cause => mainThread.Post(() => closed(cause)));
        connection.Start(new Authenticate(appId, appVersion, auth.UserId, new Dictionary<string, string>(auth.Parameters)));
        return connection;
    }

    public void Send(ClientFrame frame)
    {
        if (!_closing) _outgoing.Writer.TryWrite(FrameCodec.Encode(frame));
    }

    /// <summary>Queues a frame already encoded (voice packets, written without a frame object).</summary>
    public void SendEncoded(byte[] frame)
    {
        if (!_closing) _outgoing.Writer.TryWrite(frame);
    }

    /// <summary>Applies the server's answer to a keep-alive change.</summary>
    public void KeepAliveApplied(int milliseconds)
    {
        _pingInterval = PingIntervalFor(milliseconds);
        // A shorter keep-alive must not wait out the ping already scheduled on the old, longer interval.
        Interlocked.Exchange(ref _intervalChanged, new CancellationTokenSource()).Cancel();
    }

    /// <summary>Closes from this side; reported as <see cref="DisconnectCause.ClientDisconnect"/>.</summary>
    public void Close()
    {
        if (_closing) return;
        _closing = true;
        _outgoing.Writer.TryComplete();
    }

    private async Task RunAsync(Authenticate auth)
    {
        try
        {
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                timeout.CancelAfter(ConnectTimeout);
                await _socket.ConnectAsync(_endpoint, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException)
        {
            Report(_closing ? DisconnectCause.ClientDisconnect : DisconnectCause.ConnectionFailed);
            return;
        }
        Send(auth);
        var writer = Task.Run(WriteLoop);
        var pinger = Task.Run(PingLoop);
        var cause = await ReadLoop();
        _stop.Cancel();
        _socket.Abort();
        await Task.WhenAll(writer, pinger).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        _socket.Dispose();
        Report(cause);
    }

    private async Task<DisconnectCause> ReadLoop()
    {
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length)
                    {
                        if (buffer.Length >= Limits.MaxFrameBytes) return DisconnectCause.ServerClosed;
                        Array.Resize(ref buffer, buffer.Length * 2);
                    }
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), _stop.Token);
                    length += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await AnswerCloseAsync();
                    return EndCause();
                }
                if (!FrameCodec.TryDecode<ServerFrame>(buffer.AsMemory(0, length), out var frame, out _, out _)) continue;
                if (frame is Failed { Operation: Operation.Authenticate }) _authRefused = true;
                _onFrame(frame);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            return EndCause();
        }
    }

    private DisconnectCause EndCause() =>
        _closing ? DisconnectCause.ClientDisconnect
        : _authRefused ? DisconnectCause.AuthenticationRefused
        : _socket.CloseStatus is { } status && status is not (WebSocketCloseStatus.NormalClosure or WebSocketCloseStatus.EndpointUnavailable)
            ? DisconnectCause.ServerClosed
        : DisconnectCause.ConnectionLost;

    private async Task AnswerCloseAsync()
    {
        if (_socket.State != WebSocketState.CloseReceived) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }

    private async Task WriteLoop()
    {
        try
        {
            var reader = _outgoing.Reader;
            while (await reader.WaitToReadAsync(_stop.Token))
                while (reader.TryRead(out var frame))
                    await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, _stop.Token);
            // Closed from this side: say goodbye, then the read loop ends on the server's close.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            _socket.Abort();
        }
    }

    private async Task PingLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var changed = Volatile.Read(ref _intervalChanged).Token;
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, changed);
                try
                {
                    await Task.Delay(_pingInterval, wait.Token);
                }
                catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                {
                    // The interval changed: ping now, then keep the new pace.
                }
                Send(new Ping());
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Report(DisconnectCause cause)
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0) _onClosed(cause);
    }
}
