using System.Net.WebSockets;
using Kestrune.Server.Grains;
using Kestrune.Server.Realtime;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>One stay's pushes through the server's real gateway observer, written to a loopback socket.</summary>
public sealed class MembershipTests(RealtimeServer server) : IClassFixture<RealtimeServer>
{
    [Fact]
    public async Task PushesAreWrittenInTheGrainsOrderALostOneHoldsUpTheRestOnlyForAWhileAndARestartForgetsTheOldNumbering()
    {
        using var ends = await LoopbackWebSockets.OpenAsync();
        await using var socket = new FrameSocket(ends.Server);
        var stay = new Membership(socket, server.Server.Services.GetRequiredService<GatewayHub>(), "membership-test",
            gapWait: TimeSpan.FromMilliseconds(500));
        ValueTask Push(byte sequence) => stay.Address.Gateway.Push(new Delivery([stay.Address.Session], [sequence], [sequence]));

        // Pushes that come before the grain's answer wait for it.
        await Push(2);
        await Push(1);
        stay.Open([0]);
        // 3 is lost on the way: 4 and 5 wait behind it, then go out without it; 3 coming after all is dropped.
        await Push(5);
        await Push(4);
        Assert.Equal(new byte[] { 0, 1, 2, 4, 5 }, await ReceiveAsync(ends.Client, 5));
        await Push(3);
        await Push(6);
        Assert.Equal(new byte[] { 6 }, await ReceiveAsync(ends.Client, 1));

        // Subscribed anew: numbered from 1 under a new address, while pushes still coming to the old one are dropped.
        var old = stay.Address;
        stay.Restart();
        stay.Open([0]);
        await old.Gateway.Push(new Delivery([old.Session], [1], [7]));
        await Push(1);
        await Push(2);
        Assert.Equal(new byte[] { 0, 1, 2 }, await ReceiveAsync(ends.Client, 3));
        stay.Close();
    }

    private static async Task<byte[]> ReceiveAsync(WebSocket client, int count)
    {
        var got = new byte[count];
        var buffer = new byte[16];
        for (var i = 0; i < count; i++)
        {
            var frame = await client.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(1, frame.Count);
            got[i] = buffer[0];
        }
        return got;
    }
}
