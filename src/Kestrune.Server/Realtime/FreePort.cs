using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Kestrune.Server.Realtime;

/// <summary>
/// Finds a port nobody holds, so that many server hosts can share one machine. Ports come from below the systems'
/// ephemeral ranges (Linux 32768+, Windows and macOS 49152+): a port the OS hands out for port 0 is free only until the
/// next outgoing connection takes it as its local port, which happened between the pick and the silo's bind while
/// tests opened many connections. A port handed out once is not handed out again by this process.
/// </summary>
public static class FreePort
{
    private const int First = 20000;
    private const int Last = 32000;
    private static readonly ConcurrentDictionary<int, byte> Given = new();

    public static int Pick()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(First, Last);
            if (Given.TryAdd(port, 0) && CanBind(port))
                return port;
        }
        // A crowded range: let the OS choose.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The configured port, or a free one when the setting is absent or 0.</summary>
    public static int OrPick(int? configured) => configured is > 0 ? configured.Value : Pick();

    private static bool CanBind(int port)
    {
        try
        {
            // Any address: the silo listens on all of them.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
