/*
 * Checks which events end a room connection and which it outlives. One test lets a client fall
 * silent past its keep-alive and follows what the rest of the room sees; the others send a too
 * short keep-alive, malformed or oversized frames and a text message. After a refusal, further
 * traffic on the same socket proves that it still works.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using System.Net.WebSockets;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>What a connection survives (bad frames) and what ends it (silence past its keep-alive).</summary>
[Collection(RealtimeCollection.Name)]
public sealed class ConnectionTests(RealtimeServer server)
{
    [Fact]
    public async Task ASilentClientIsDroppedAfterItsKeepAliveAndEveryoneSeesItLeave()
    {
        await using var silent = await server.RoomUserAsync();
        await using var pinging = await server.RoomUserAsync();
        await using var watcher = await server.RoomUserAsync();
        // Seats are given in this order, so silent is actor 1, pinging 2 and watcher 3; the
        // assertions below rely on those numbers.
        var name = await silent.SeatAsync(pinging, watcher);
        foreach (var (c, ms) in new[] { (silent, 300), (pinging, 1000) })
        {
            await c.SendAsync(new SetKeepAlive(ms));
            // Reading the reply makes sure the keep-alive is in force before the silence is timed.
            Assert.Equal(ms, (await c.NextAsync<KeepAliveSet>()).Milliseconds);
        }

        // The pinging client keeps talking well inside its keep-alive until the silent one is gone.
        using var stop = new CancellationTokenSource();
        // A ping every 50 ms leaves wide room within the 1000 ms keep-alive, even on a slow
        // machine.
        var pinger = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await pinging.SendAsync(new Ping());
                await Task.Delay(50);
            }
        });
        Assert.Equal(1, (await watcher.NextAsync<PlayerLeft>()).Actor);
        // Actor 1 was the master, so its leaving hands the role to actor 2.
        Assert.Equal(2, (await watcher.NextAsync<MasterSwitched>()).Actor);
        await silent.Closed.WaitAsync(WireClient.Patience);
        await stop.CancelAsync();
        // The delay takes no token, so the loop ends normally after the cancel; awaiting it
        // surfaces any send that failed.
        await pinger;

        // Hearing the watcher's event proves that the pinging client kept its seat.
        await watcher.SendAsync(new RaiseEvent(172, 0, EventReceivers.Others));
        Assert.Equal(3, (await pinging.NextAsync<EventReceived>()).Sender);
    }

    [Fact]
    public async Task AKeepAliveBelowTheServersFloorIsRaisedToIt()
    {
        await using var c = await server.RoomUserAsync();
        await c.SendAsync(new SetKeepAlive(1));
        // The reply carries the value in force, not the one asked for: 1 becomes 100.
        Assert.Equal(100, (await c.NextAsync<KeepAliveSet>()).Milliseconds);
    }

    /// <summary>
    /// Each row has a label for the failure message, the raw bytes and the expected code. The
    /// truncated row is a valid JoinRoom without its last two bytes.
    /// </summary>
    public static TheoryData<string, byte[], ErrorCode> BadFrames() => new()
    {
        { "garbage", [0xc1, 0xff, 0x00, 0x13], ErrorCode.MalformedFrame },
        { "unknown operation", [0x92, 0x7f, 0x90], ErrorCode.MalformedFrame },
        { "truncated", FrameCodec.Encode(new JoinRoom("abc"))[..^2], ErrorCode.MalformedFrame },
        { "unknown content kind", [0x92, 0x10, 0x93, 0xcc, 0xac, 0x92, 0x09, 0x01, 0x00], ErrorCode.InvalidContent },
        { "chat operation on rooms", FrameCodec.Encode(new Subscribe(["x"])), ErrorCode.MalformedFrame },
        { "oversized", new byte[Limits.MaxFrameBytes + 1000], ErrorCode.FrameTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task ABadFrameIsRefusedWithoutHarmingTheConnectionOrTheRoom(string what, byte[] frame, ErrorCode expected)
    {
        await using var a = await server.RoomUserAsync();
        await using var b = await server.RoomUserAsync();
        var name = await a.SeatAsync(b);

        await a.SendRawAsync(frame);
        var refused = await a.NextAsync<Failed>();
        Assert.True(expected == refused.Code, $"{what}: {refused.Code} ({refused.Message})");

        // Events must pass both ways, showing that the sender can still send and receive and kept
        // its seat.
        await a.SendAsync(new RaiseEvent(172, 1, EventReceivers.Others));
        Assert.Equal(1, (await b.NextAsync<EventReceived>()).Sender);
        await b.SendAsync(new RaiseEvent(172, 2, EventReceivers.Others));
        Assert.Equal(2, (await a.NextAsync<EventReceived>()).Sender);
    }

    [Fact]
    public async Task ATextFrameIsRefused()
    {
        await using var a = await server.RoomUserAsync();
        await a.SendRawAsync("{\"op\":\"join\"}"u8.ToArray(), WebSocketMessageType.Text);
        Assert.Equal(ErrorCode.MalformedFrame, (await a.NextAsync<Failed>()).Code);
        // The text message is refused, yet the connection goes on answering.
        await a.RoundTripAsync();
    }
}
