using System.Net.WebSockets;
using Kestrune.Protocol;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// One gateway WebSocket: reads whole binary messages up to <see cref="Limits.MaxFrameBytes"/> (<see cref="MessageReader"/>) and writes queued
/// frames through a single writer (<see cref="FrameWriter"/>), so grains pushing from many threads never interleave a message. A client
/// that cannot keep up with its queue is cut off rather than allowed to grow the server's memory.
/// </summary>
internal sealed class FrameSocket : IAsyncDisposable
{
    public enum ReadStatus { Frame, TooLarge, NotBinary, Closed }

    internal const int MaxQueuedFrames = 8192;

    /// <summary>A second source of frames with its own bounds (voice), sent by the same writer.</summary>
    public interface ILane
    {
        /// <summary>Sends what the lane holds; the lane may <see cref="Wake"/> the writer again afterwards.</summary>
        ValueTask DrainAsync(WebSocket socket);
    }

    private readonly WebSocket _socket;
    private readonly FrameWriter _writer;
    private readonly MessageReader _reader;
    private volatile bool _closing;
    private Task? _closeSent;

    public FrameSocket(WebSocket socket)
    {
        _socket = socket;
        _reader = new MessageReader(socket);
        _writer = new FrameWriter(socket, MaxQueuedFrames);
    }

    /// <summary>The last frame read, valid until the next read.</summary>
    public ReadOnlyMemory<byte> Frame => _reader.Frame;

    /// <summary>
    /// The next message. Cancelling gives up the wait, not the receive: a cancelled WebSocket receive aborts the
    /// socket, and a connection ended for its silence or its deadline still gets its close frame.
    /// </summary>
    public ValueTask<ReadStatus> ReadAsync(CancellationToken ct) => _reader.ReadAsync(ct);

    /// <summary>Queues a frame; false (and the socket aborted) when the client has fallen too far behind.</summary>
    public bool Send(byte[] frame) => Send(new FrameWriter.Outgoing(frame, null));

    /// <summary>Queues a shared frame, taking over one hold of it: released once written, or now when refused.</summary>
    public bool Send(SharedFrame frame)
    {
        if (Send(new FrameWriter.Outgoing(frame.Bytes, frame))) return true;
        frame.Release();
        return false;
    }

    private bool Send(FrameWriter.Outgoing frame)
    {
        if (_writer.TryQueue(frame)) return true;
        // Once closing, late frames are dropped: the close frame must still go out.
        if (!_closing) _socket.Abort();
        return false;
    }

    public void Send(ServerFrame frame) => Send(FrameCodec.Encode(frame));

    public void Attach(ILane lane) => _writer.Lane = lane;

    /// <summary>Tells the writer the lane has frames; a lane wakes it once per backlog, so this never fills the queue.</summary>
    // Queued in place of a frame ("drain the lane here"), so lane frames keep their place among the others.
    public void Wake() => Send(FrameWriter.LaneReady);

    /// <summary>
    /// Sends what is queued, then the close frame, and leaves the read side to see the client's answer: for ending
    /// a connection from outside its read loop.
    /// </summary>
    public Task CloseOutputAsync(WebSocketCloseStatus status, string reason) => SendCloseOnce(status, reason);

    /// <summary>Sends what is queued, then closes with the given status.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        await SendCloseOnce(status, reason);
        if (_socket.State != WebSocketState.CloseSent) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            // Wait for the client's close: resetting the socket at once could discard frames it has not read yet.
            // A receive may still be pending from the session; the same read goes on.
            while (_socket.State == WebSocketState.CloseSent && await ReadAsync(timeout.Token) != ReadStatus.Closed)
            {
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException) { _socket.Abort(); }
    }

    // A connection may be ended from two sides at once (its session ended while its read loop refuses the same
    // session): both wait for the one close frame. A second close on the socket would throw, and the abort that
    // followed reset the connection before the client had read the refusal queued ahead of it.
    private Task SendCloseOnce(WebSocketCloseStatus status, string reason)
    {
        lock (_writer)
            return _closeSent ??= SendClose(status, reason);
    }

    private async Task SendClose(WebSocketCloseStatus status, string reason)
    {
        _closing = true;
        await _writer.CompleteAsync().WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (_socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        // A send still stuck on a client that does not read leaves no way to close but the abort.
        try { await _socket.CloseOutputAsync(status, reason, timeout.Token); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException) { _socket.Abort(); }
    }

    public async ValueTask DisposeAsync()
    {
        var drained = _writer.CompleteAsync();
        _socket.Abort();
        await drained.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await _reader.StoppedAsync();
        _reader.Dispose();
        _socket.Dispose();
    }
}
