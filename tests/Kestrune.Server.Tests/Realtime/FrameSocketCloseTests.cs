/*
 * Joins a FrameSocket to a plain client WebSocket over loopback TCP, without an HTTP handshake,
 * and closes it twice while a frame is still queued. The client must read the frame, then one
 * close carrying the first caller's reason, and both close calls must finish once it answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Kestrune.Server.Realtime;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>A connection ended from two sides at once over a real loopback socket: one close, nothing reset.</summary>
public sealed class FrameSocketCloseTests
{
    [Fact]
    public async Task TwoClosesAtOnceSendOneCloseFrameAfterTheQueuedFramesAndResetNothing()
    {
        // Port 0 lets the system choose a free port, read back from LocalEndpoint below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var connecting = new TcpClient();
        await connecting.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        using var accepted = await listener.AcceptTcpClientAsync();
        using var serverSide = WebSocket.CreateFromStream(accepted.GetStream(), isServer: true, subProtocol: null, Timeout.InfiniteTimeSpan);
        using var client = WebSocket.CreateFromStream(connecting.GetStream(), isServer: false, subProtocol: null, Timeout.InfiniteTimeSpan);
        await using var socket = new FrameSocket(serverSide);

        // As when a session ends: its refusal is queued, then the watcher and the read loop both close.
        socket.Send([1, 2, 3]);
        // Neither close is awaited yet: the handshake needs the client's answer, which comes only
        // further down.
        var fromOutside = socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "session ended");
        var fromTheLoop = socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "refused");

        var buffer = new byte[16];
        var frame = await client.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Equal([1, 2, 3], buffer[..frame.Count]);
        var close = await client.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Equal(WebSocketMessageType.Close, close.MessageType);
        Assert.Equal("session ended", close.CloseStatusDescription);
        await client.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        // Bounded, so a close that never completes fails the test instead of hanging it.
        await Task.WhenAll(fromOutside, fromTheLoop).WaitAsync(TimeSpan.FromSeconds(10));

        // Closed means the handshake completed both ways; a reset connection would end as Aborted.
        Assert.Equal(WebSocketState.Closed, serverSide.State);
    }
}
