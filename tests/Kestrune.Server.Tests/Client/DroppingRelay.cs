using System.Net;
using System.Net.Sockets;

namespace Kestrune.Server.Tests.Client;

/// <summary>
/// A TCP relay on loopback in front of the real server: clients connect through it, and the test can cut every
/// connection that runs through it at once, as a server or network that drops its clients would.
/// </summary>
public sealed class DroppingRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();

    public DroppingRelay(Uri server)
    {
        _targetPort = server.Port;
        _listener.Start();
        Address = new UriBuilder(server) { Port = ((IPEndPoint)_listener.LocalEndpoint).Port }.Uri;
        _ = AcceptAsync();
    }

    /// <summary>The server's address through the relay.</summary>
    public Uri Address { get; }

    /// <summary>Connections that came through the relay so far.</summary>
    public int Accepted;

    /// <summary>Resets every connection through the relay; later connections pass again.</summary>
    public void DropAll()
    {
        lock (_open)
        {
            foreach (var client in _open)
            {
                try
                {
                    if (client.Client is { } socket)
                        socket.LingerState = new LingerOption(true, 0); // a reset, not a polite close
                }
                catch (ObjectDisposedException)
                {
                    // Its pump closed it meanwhile.
                }
                client.Dispose();
            }
            _open.Clear();
        }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
                Interlocked.Increment(ref Accepted);
                var outbound = new TcpClient();
                await outbound.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
                lock (_open)
                    _open.AddRange([inbound, outbound]);
                _ = PumpAsync(inbound, outbound);
                _ = PumpAsync(outbound, inbound);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream(), _stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
        // One side ended: end the other, so the far end sees the loss too.
        from.Dispose();
        to.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        DropAll();
        _stop.Dispose();
    }
}
