using System.Net;
using System.Net.Sockets;

namespace Kestrune.Server;

/// <summary>
/// Finds a listening address of the server's that another program already holds. Kestrel finds it too, but only as
/// a start-up failure logged with its whole stack trace; the standalone server says it in one line instead.
/// </summary>
public static class PortCheck
{
    /// <summary>The first of the ';'-separated <paramref name="urls"/> whose port is taken, or null.</summary>
    public static BindingAddress? Taken(string? urls)
    {
        foreach (var url in (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var address = BindingAddress.Parse(url);
            if (address.Port > 0 && !CanBind(Endpoint(address)))
                return address;
        }
        return null;
    }

    public static string Message(BindingAddress address) =>
        $"Kestrune.Server cannot start: port {address.Port} ({address}) is already in use by another program; stop it, or start the server with --urls {address.Scheme}://{address.Host}:<another port>.";

    // What Kestrel would bind: the named address, loopback for localhost, every interface for any other name.
    private static IPEndPoint Endpoint(BindingAddress address) =>
        new(IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) ? ip
            : address.Host == "localhost" ? IPAddress.Loopback
            : IPAddress.Any, address.Port);

    private static bool CanBind(IPEndPoint endpoint)
    {
        try
        {
            using var probe = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(endpoint);
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return false;
        }
        catch (SocketException)
        {
            // Not ours to judge (no IPv6, an address not on this machine): Kestrel reports it.
            return true;
        }
    }
}
