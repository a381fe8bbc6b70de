/*
 * Connects a TCP client to a short-lived listener on the loopback address and wraps both ends of
 * the connection as WebSockets, without any HTTP upgrade. OpenAsync is the way to get an instance,
 * which then owns both TCP clients until it is disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>Two ends of one WebSocket over a real loopback TCP connection; disposing closes the TCP ends.</summary>
internal sealed class LoopbackWebSockets : IDisposable
{
    private readonly TcpClient _connecting;
    private readonly TcpClient _accepted;

    private LoopbackWebSockets(TcpClient connecting, TcpClient accepted)
    {
        (_connecting, _accepted) = (connecting, accepted);
        // The two ends need opposite roles, since a WebSocket client masks its frames and a server
        // expects that. The infinite interval turns keep-alive frames off.
        Server = WebSocket.CreateFromStream(accepted.GetStream(), isServer: true, subProtocol: null, Timeout.InfiniteTimeSpan);
        Client = WebSocket.CreateFromStream(connecting.GetStream(), isServer: false, subProtocol: null, Timeout.InfiniteTimeSpan);
    }

    public WebSocket Server { get; }
    public WebSocket Client { get; }

    public static async Task<LoopbackWebSockets> OpenAsync()
    {
        // Port 0 lets the system choose a free port, which can be read from LocalEndpoint only
        // after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var connecting = new TcpClient();
        // The connect completes before the accept because the listener's backlog holds the
        // connection.
        await connecting.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        return new LoopbackWebSockets(connecting, await listener.AcceptTcpClientAsync());
    }

    public void Dispose()
    {
        // Abort skips the closing handshake, so disposing never waits for the other end.
        Server.Abort();
        Client.Abort();
        _connecting.Dispose();
        _accepted.Dispose();
    }
}
