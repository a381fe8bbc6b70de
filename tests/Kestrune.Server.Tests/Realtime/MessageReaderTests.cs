/*
 * Tests the gateway's message reader against a real WebSocket pair on the loopback address. The
 * client end sends messages of chosen length and kind, and the reader on the server end reports a
 * status and, for a binary message within the limit, its bytes. A counting buffer pool stands
 * behind the reader, so the tests can also tell when it holds a buffer and whether each one comes
 * back. The sockets, the pool and the reader are made anew for each test, before it runs.
 */
using System.Buffers;
using System.Net;
using System.Runtime.InteropServices;
using System.Net.Sockets;
using System.Net.WebSockets;
using Kestrune.Protocol;
using Kestrune.Server.Realtime;
using ReadStatus = Kestrune.Server.Realtime.FrameSocket.ReadStatus;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The gateway's reads over a real loopback socket: whole messages, their bounds, and waits given up.</summary>
public sealed class MessageReaderTests : IAsyncLifetime
{
    private WebSocket _server = null!;
    private WebSocket _client = null!;
    private MessageReader _reader = null!;
    private readonly CountingPool _pool = new();
    /// <summary>
    /// The TCP clients under the sockets. One test disposes them early, and DisposeAsync then does
    /// so again, which TcpClient allows.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public async Task InitializeAsync()
    {
        // Port 0 takes any free port; the listener is needed only until the one connection is
        // accepted.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var connecting = new TcpClient();
        await connecting.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var accepted = await listener.AcceptTcpClientAsync();
        _owned.AddRange([connecting, accepted]);
        // Keep-alive is off on both ends, so the only traffic is what a test sends.
        _server = WebSocket.CreateFromStream(accepted.GetStream(), isServer: true, subProtocol: null, Timeout.InfiniteTimeSpan);
        _client = WebSocket.CreateFromStream(connecting.GetStream(), isServer: false, subProtocol: null, Timeout.InfiniteTimeSpan);
        _reader = new MessageReader(_server, _pool);
    }

    public Task DisposeAsync()
    {
        _server.Abort();
        _client.Abort();
        foreach (var d in _owned) d.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Sends one whole message whose bytes count up from 0 and wrap after 255: byte 256 is 0 again.
    /// AssertFrame builds the same pattern, so lost, repeated or shifted bytes show up unless they
    /// are off by a multiple of 256.
    /// </summary>
    private Task SendAsync(int length, WebSocketMessageType type = WebSocketMessageType.Binary) =>
        _client.SendAsync(Enumerable.Range(0, length).Select(i => (byte)i).ToArray(), type, endOfMessage: true, CancellationToken.None);

    private async Task ExpectFrameAsync(int length)
    {
        Assert.Equal(ReadStatus.Frame, await _reader.ReadAsync(CancellationToken.None));
        AssertFrame(length);
    }

    private void AssertFrame(int length)
    {
        Assert.Equal(Enumerable.Range(0, length).Select(i => (byte)i), _reader.Frame.ToArray());
        // A frame read into a buffer already given back could be overwritten by another connection's message.
        if (MemoryMarshal.TryGetArray(_reader.Frame, out var array)) Assert.DoesNotContain(array.Array!, _pool.Returned);
    }

    [Fact]
    public async Task AnIdleReaderHoldsNoBufferAndGivesEachOneBack()
    {
        // Empty, within the first buffer, past it (grown while it comes in), at the bound, past it, then small again.
        foreach (var length in new[] { 0, 1, 4096, 4097, 10_000, Limits.MaxFrameBytes, Limits.MaxFrameBytes + 1, 3 })
        {
            // The read starts before anything is sent, so it has to wait, and the state of a
            // waiting reader can be checked.
            var waiting = _reader.ReadAsync(CancellationToken.None);
            Assert.False(waiting.IsCompleted);
            Assert.False(_reader.HoldsBuffer);
            // The frame of the round before has been given back by now: starting the next read
            // ends its validity.
            Assert.Equal(0, _pool.Outstanding);
            await SendAsync(length);
            // A ValueTask may be awaited only once, so each branch awaits it for itself.
            if (length > Limits.MaxFrameBytes) Assert.Equal(ReadStatus.TooLarge, await waiting);
            else
            {
                Assert.Equal(ReadStatus.Frame, await waiting);
                AssertFrame(length);
            }
        }
        // Without this, a reader that never used the pool would pass every check for outstanding
        // buffers.
        Assert.True(_pool.Rented > 0);
        _server.Abort();
        // The reader is disposed only after its receive has stopped, since a receive still running
        // could write into a buffer already given back.
        await _reader.StoppedAsync();
        _reader.Dispose();
        Assert.Equal(0, _pool.Outstanding);
    }

    /// <summary>A pool that never hands an array out twice and refuses one given back twice or never rented.</summary>
    private sealed class CountingPool : ArrayPool<byte>
    {
        /// <summary>
        /// Arrays are tracked by identity, since two buffers with equal contents are still
        /// different buffers.
        /// </summary>
        private readonly HashSet<byte[]> _out = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<byte[]> Returned = new(ReferenceEqualityComparer.Instance);
        public int Rented { get; private set; }

        /// <summary>
        /// The count is read under the same lock as Rent and Return, which may run on other threads
        /// than the test's.
        /// </summary>
        public int Outstanding
        {
            get { lock (_out) return _out.Count; }
        }

        public override byte[] Rent(int minimumLength)
        {
            // A new array each time, of exactly the length asked for. As none is reused, an array
            // in Returned can never rightly back a current frame, which AssertFrame relies on.
            var array = new byte[minimumLength];
            lock (_out)
            {
                _out.Add(array);
                Rented++;
            }
            return array;
        }

        public override void Return(byte[] array, bool clearArray = false)
        {
            lock (_out)
            {
                // Remove fails for an array given back twice as well as for one this pool never
                // rented.
                if (!_out.Remove(array)) throw new InvalidOperationException("an array returned that was not out");
                Returned.Add(array);
            }
        }
    }

    [Fact]
    public async Task AWaitGivenUpLeavesTheReceiveForTheNextRead()
    {
        using var giveUp = new CancellationTokenSource();
        var waiting = _reader.ReadAsync(giveUp.Token).AsTask();
        // Only the wait is given up. Cancelling a WebSocket's own receive would abort the socket,
        // so the Open state below shows that the token did not reach it.
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);

        Assert.Equal(WebSocketState.Open, _server.State);
        // This message goes to the receive left over from the cancelled read; the next one shows
        // that normal reading goes on after it.
        await SendAsync(10);
        await ExpectFrameAsync(10);
        await SendAsync(20);
        await ExpectFrameAsync(20);
    }

    [Fact]
    public async Task MessagesArriveWholeAndAnOversizedOneIsDroppedAlone()
    {
        // Past the first buffer, at the bound, past it, then small again: each read is one whole message.
        foreach (var length in new[] { 1, 4096, 10_000, Limits.MaxFrameBytes })
        {
            await SendAsync(length);
            await ExpectFrameAsync(length);
        }
        await SendAsync(Limits.MaxFrameBytes + 1);
        // The next read has to report the text message and not the rest of this one, so the reader
        // must consume an oversized message to its end.
        Assert.Equal(ReadStatus.TooLarge, await _reader.ReadAsync(CancellationToken.None));
        await SendAsync(5, WebSocketMessageType.Text);
        Assert.Equal(ReadStatus.NotBinary, await _reader.ReadAsync(CancellationToken.None));
        await SendAsync(7);
        await ExpectFrameAsync(7);
        // Sends the close frame without waiting for the server's answer, which never comes here
        // because only the reader runs on that end.
        await _client.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        Assert.Equal(ReadStatus.Closed, await _reader.ReadAsync(CancellationToken.None));
    }

    [Fact]
    public async Task AReceiveThatFailsFailsTheRead()
    {
        var waiting = _reader.ReadAsync(CancellationToken.None).AsTask();
        _client.Abort();
        foreach (var d in _owned) d.Dispose();
        // The exception's type depends on how the connection breaks, so any type will do; what
        // counts is that the read doesn't hang.
        await Assert.ThrowsAnyAsync<Exception>(() => waiting);
        await _reader.StoppedAsync();
    }
}
