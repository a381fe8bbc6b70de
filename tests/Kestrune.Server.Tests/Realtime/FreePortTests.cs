using System.Net;
using System.Net.Sockets;
using Kestrune.Server.Realtime;

namespace Kestrune.Server.Tests.Realtime;

public class FreePortTests
{
    [Fact]
    public void PickedPortsAreDistinctBindableAndBelowTheEphemeralRange()
    {
        var ports = Enumerable.Range(0, 100).Select(_ => FreePort.Pick()).ToList();

        Assert.Equal(ports.Count, ports.Distinct().Count());
        // Outgoing connections take their local ports from 32768 up (Linux), so these cannot be taken behind our back.
        Assert.All(ports, p => Assert.InRange(p, 1024, 32767));
        using var listener = new TcpListener(IPAddress.Loopback, ports[^1]);
        listener.Start();
    }
}
