using System.Net;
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
    private readonly List<IDisposable> _owned = [];

    public async Task InitializeAsync()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var connecting = new TcpClient();
        await connecting.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var accepted = await listener.AcceptTcpClientAsync();
        _owned.AddRange([connecting, accepted]);
        _server = WebSocket.CreateFromStream(accepted.GetStream(), isServer: true, subProtocol: null, Timeout.InfiniteTimeSpan);
        _client = WebSocket.CreateFromStream(connecting.GetStream(), isServer: false, subProtocol: null, Timeout.InfiniteTimeSpan);
        _reader = new MessageReader(_server);
    }

    public Task DisposeAsync()
    {
        _server.Abort();
        _client.Abort();
        foreach (var d in _owned) d.Dispose();
        return Task.CompletedTask;
    }

    private Task SendAsync(int length, WebSocketMessageType type = WebSocketMessageType.Binary) =>
        _client.SendAsync(Enumerable.Range(0, length).Select(i => (byte)i).ToArray(), type, endOfMessage: true, CancellationToken.None);

    private async Task ExpectFrameAsync(int length)
    {
        Assert.Equal(ReadStatus.Frame, await _reader.ReadAsync(CancellationToken.None));
        Assert.Equal(Enumerable.Range(0, length).Select(i => (byte)i), _reader.Frame.ToArray());
    }

    [Fact]
    public async Task AWaitGivenUpLeavesTheReceiveForTheNextRead()
    {
        using var giveUp = new CancellationTokenSource();
        var waiting = _reader.ReadAsync(giveUp.Token).AsTask();
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);

        Assert.Equal(WebSocketState.Open, _server.State);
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
        Assert.Equal(ReadStatus.TooLarge, await _reader.ReadAsync(CancellationToken.None));
        await SendAsync(5, WebSocketMessageType.Text);
        Assert.Equal(ReadStatus.NotBinary, await _reader.ReadAsync(CancellationToken.None));
        await SendAsync(7);
        await ExpectFrameAsync(7);
        await _client.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        Assert.Equal(ReadStatus.Closed, await _reader.ReadAsync(CancellationToken.None));
    }

    [Fact]
    public async Task AReceiveThatFailsFailsTheRead()
    {
        var waiting = _reader.ReadAsync(CancellationToken.None).AsTask();
        _client.Abort();
        foreach (var d in _owned) d.Dispose();
        await Assert.ThrowsAnyAsync<Exception>(() => waiting);
        await _reader.StoppedAsync();
    }
}
