using System.Net;
using System.Net.Sockets;

namespace Kestrune.Server.Realtime;

/// <summary>Asks the OS for a port nobody holds, so that many server hosts can share one machine.</summary>
public static class FreePort
{
    public static int Pick()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The configured port, or a free one when the setting is absent or 0.</summary>
    public static int OrPick(int? configured) => configured is > 0 ? configured.Value : Pick();
}
