/*
 * Exercises the voice relay over WebSockets: who hears a packet, who may join a channel, how bad
 * frames are refused and what a receiver that stops reading loses. SeatAsync sets most scenes by
 * giving each user a room connection and a voice connection, seating them all, and only then
 * joining the voice channel, which requires a seat. Tests that expect silence send a ping and
 * search the frames that arrive up to its pong. StalledVoice uses a bare socket instead of the
 * usual client, so that the test decides when anything is read.
 */
using System.Net.WebSockets;
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The voice relay: packets reach the room's other players, stamped by the server, and never hold up game events.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class VoiceTests(RealtimeServer server)
{
    /// <summary>A player: its room connection and its voice connection, with the same token.</summary>
    private sealed record Player(WireClient Room, WireClient Voice);

    /// <summary>
    /// Owns both connections of each player, so disposing the table is enough to close them.
    /// </summary>
    private sealed class Table(string room, Player[] players) : IAsyncDisposable
    {
        public string Room => room;
        public Player this[int i] => players[i];
        public Player[] Players => players;

        public async ValueTask DisposeAsync()
        {
            foreach (var p in players)
            {
                await p.Voice.DisposeAsync();
                await p.Room.DisposeAsync();
            }
        }
    }

    /// <summary>Players seated in a fresh room, each in its voice channel (actor numbers 1, 2, ... in order).</summary>
    private async Task<Table> SeatAsync(int count)
    {
        var players = new Player[count];
        for (var i = 0; i < count; i++)
        {
            var user = await server.NewUserAsync();
            players[i] = new Player(await server.RoomUserAsync(user), await server.VoiceUserAsync(user));
        }
        // The first player seats the others in array order, which gives player i the actor number
        // i + 1 asserted below. With a count of 1 the slice is empty and the player sits alone.
        var room = await players[0].Room.SeatAsync(players[1..].Select(p => p.Room).ToArray());
        for (var i = 0; i < count; i++)
        {
            // Each join is confirmed before the next, so every seated player is in the channel
            // before a test sends its first packet.
            await players[i].Voice.SendAsync(new JoinVoice(room));
            Assert.Equal(new VoiceJoined(room, i + 1), await players[i].Voice.NextAsync<VoiceJoined>());
        }
        return new Table(room, players);
    }

    /// <summary>
    /// Bytes count up from n and wrap after 255: Packet(1) is 1, 2, ... 60. Packets with
    /// neighbouring n differ at every position, so a mix-up shows.
    /// </summary>
    private static byte[] Packet(int n, int length = 60) => Enumerable.Range(0, length).Select(i => (byte)(n + i)).ToArray();

    [Fact]
    public async Task APacketReachesTheOthersOfTheRoomStampedAndNotTheSender()
    {
        await using var table = await SeatAsync(3);
        await using var elsewhere = await SeatAsync(1);

        for (var n = 1; n <= 3; n++) await table[0].Voice.SendAsync(new SendVoice(Packet(n)));

        foreach (var listener in table.Players[1..])
            for (var n = 1; n <= 3; n++)
            {
                var got = await listener.Voice.NextAsync<VoiceFrame>();
                // The sender transmits only the packet's bytes; its actor number and the count
                // from 1 are added by the server.
                Assert.Equal((1, (long)n), (got.Sender, got.Sequence));
                Assert.Equal(Packet(n), got.Opus);
            }
        // Pings answered after the packets were relayed: anything meant for these would have come before the pong.
        foreach (var deaf in new[] { table[0].Voice, elsewhere[0].Voice })
            Assert.DoesNotContain(await deaf.UntilAsync<Pong>(sendPing: true), f => f is VoiceFrame);
    }

    [Fact]
    public async Task OnlyAPlayerOfTheRoomJoinsItsVoiceChannel()
    {
        await using var table = await SeatAsync(2);
        await using var stranger = await server.VoiceUserAsync(await server.NewUserAsync());

        await stranger.SendAsync(new JoinVoice(table.Room));
        Assert.Equal(ErrorCode.NotInRoom, (await stranger.FailureAsync(Operation.JoinVoice)).Code);
        // The refused join must leave nothing behind that would let the stranger speak.
        await stranger.SendAsync(new SendVoice(Packet(1)));
        Assert.Equal(ErrorCode.NotInRoom, (await stranger.FailureAsync(Operation.SendVoice)).Code);
        await table[0].Voice.SendAsync(new SendVoice(Packet(2)));
        // Once player 2 has this packet it has been relayed, so the stranger's ping below comes
        // after it.
        Assert.Equal(1, (await table[1].Voice.NextAsync<VoiceFrame>()).Sender);
        Assert.DoesNotContain(await stranger.UntilAsync<Pong>(sendPing: true), f => f is VoiceFrame);
    }

    [Fact]
    public async Task APlayerWhoLeavesTheRoomLeavesItsVoiceChannel()
    {
        await using var table = await SeatAsync(2);
        await table[1].Room.LeaveAsync();

        // Membership is checked again on the connection's next frame (every frame, on the test server).
        await table[1].Voice.SendAsync(new Ping());
        // Waiting for VoiceLeft fixes the order: a packet sent sooner might still be relayed to
        // the player who left.
        await table[1].Voice.NextAsync<VoiceLeft>();
        await table[0].Voice.SendAsync(new SendVoice(Packet(1)));
        Assert.DoesNotContain(await table[1].Voice.UntilAsync<Pong>(sendPing: true), f => f is VoiceFrame);
    }

    /// <summary>
    /// Each row holds a label, the raw frame and the expected code. The oversized packet is
    /// properly encoded but one byte over the limit, so it gets its own code. The last row adds a
    /// byte to a valid frame, because a frame must end where its message does.
    /// </summary>
    public static TheoryData<string, byte[], ErrorCode> BadFrames() => new()
    {
        { "oversized packet", FrameCodec.Encode(new SendVoice(new byte[Limits.MaxVoiceBytes + 1])), ErrorCode.ContentTooLarge },
        { "garbage", [0x92, 0x3e, 0xc1, 0xff], ErrorCode.MalformedFrame },
        { "nil packet", [0x92, 0x3e, 0x91, 0xc0], ErrorCode.MalformedFrame },
        { "trailing bytes", [.. FrameCodec.Encode(new SendVoice([1, 2])), 0x00], ErrorCode.MalformedFrame },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task AMalformedVoiceFrameIsRefusedAndRelaysNothing(string what, byte[] frame, ErrorCode code)
    {
        await using var table = await SeatAsync(2);

        await table[0].Voice.SendRawAsync(frame);
        // Assert.True is used because it can print the row's label when the code differs.
        Assert.True(code == (await table[0].Voice.NextAsync<Failed>()).Code, what);
        Assert.DoesNotContain(await table[1].Voice.UntilAsync<Pong>(sendPing: true), f => f is VoiceFrame);
        // The connection stays: the next good packet goes through.
        await table[0].Voice.SendAsync(new SendVoice(Packet(1)));
        // Sequence 1 shows that the refused frame used up no number.
        Assert.Equal(1, (await table[1].Voice.NextAsync<VoiceFrame>()).Sequence);
    }

    [Fact]
    public async Task AnUnauthenticatedVoiceConnectionIsRefusedAndClosed()
    {
        var user = await server.NewUserAsync();
        await using var client = await WireClient.ConnectAsync(server.Endpoint(RealtimePaths.Voice), user.Id);

        // The packet takes the place of the expected sign-in, so the failure names Authenticate
        // and not SendVoice.
        await client.SendAsync(new SendVoice(Packet(1)));
        Assert.Equal(ErrorCode.NotAuthenticated, (await client.FailureAsync(Operation.Authenticate)).Code);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.Closed.WaitAsync(WireClient.Patience));
    }

    [Fact]
    public async Task AReceiverThatDoesNotReadLosesOldVoiceButGetsGameEventsAtOnce()
    {
        // Also the sequence number of the last packet, as the only speaker's count starts at 1.
        // The checks at the end rely on this.
        const int flood = 40_000;
        await using var table = await SeatAsync(1);
        var user = await server.NewUserAsync();
        await using var slowRoom = await server.RoomUserAsync(user);
        await slowRoom.JoinAsync(table.Room);
        await using var slow = await StalledVoice.JoinAsync(server, user, table.Room);

        // Far more than the socket buffers between server and receiver hold: the server's queue must overflow.
        var packet = new SendVoice(new byte[Limits.MaxVoiceBytes]);
        for (var i = 0; i < flood; i++) await table[0].Voice.SendAsync(packet);
        // The answer shows that the server has taken in the whole flood, so the event below is
        // truly raised behind it.
        await table[0].Voice.RoundTripAsync();
        await table[0].Room.SendAsync(new RaiseEvent(7, "after the flood", EventReceivers.Others));

        // The event arrives on the slow user's room connection while its voice socket is still
        // unread.
        Assert.Equal("after the flood", (await slowRoom.NextAsync<EventReceived>()).Content);
        var sequences = await slow.ReadUntilAsync(flood);
        Assert.True(sequences.Count < flood, $"all {flood} packets were kept for a receiver that did not read");
        // Packets may be missing, but those that were kept must arrive in the order they were
        // sent.
        Assert.Equal(sequences.Order(), sequences);
        // The newest packet must survive, so the losses fall on earlier ones.
        Assert.Equal(flood, sequences[^1]);
    }

    /// <summary>A voice connection that reads only when told, so the server's queue for it backs up.</summary>
    private sealed class StalledVoice : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly byte[] _buffer = new byte[Limits.MaxFrameBytes];

        public static async Task<StalledVoice> JoinAsync(RealtimeServer server, TestUser user, string room)
        {
            var v = new StalledVoice();
            await v._socket.ConnectAsync(server.Endpoint(RealtimePaths.Voice), CancellationToken.None);
            await v.SendAsync(WireClient.Auth(server.Options.RoomAppId, DeploymentDefaults.AppVersion, user.Id, user.Id, user.Token));
            Assert.IsType<Authenticated>(await v.NextAsync());
            // This client sends nothing during the flood, so it asks for the longest keep-alive
            // the limits allow.
            await v.SendAsync(new SetKeepAlive(Limits.MaxKeepAliveMs));
            Assert.IsType<KeepAliveSet>(await v.NextAsync());
            await v.SendAsync(new JoinVoice(room));
            Assert.IsType<VoiceJoined>(await v.NextAsync());
            return v;
        }

        private Task SendAsync(ClientFrame frame) =>
            _socket.SendAsync(FrameCodec.Encode(frame), WebSocketMessageType.Binary, true, CancellationToken.None);

        /// <summary>
        /// Appends fragments to the buffer until the message ends, then decodes it whole. One
        /// timeout covers the entire message, so a server that falls silent fails the test with a
        /// cancellation instead of hanging it.
        /// </summary>
        private async Task<ServerFrame> NextAsync()
        {
            using var timeout = new CancellationTokenSource(WireClient.Patience);
            var length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                r = await _socket.ReceiveAsync(_buffer.AsMemory(length), timeout.Token);
                length += r.Count;
            } while (!r.EndOfMessage);
            Assert.True(FrameCodec.TryDecode<ServerFrame>(_buffer.AsMemory(0, length), out var frame, out _, out _));
            return frame;
        }

        /// <summary>The sequences of the voice packets that arrive, up to the given one.</summary>
        public async Task<List<long>> ReadUntilAsync(long last)
        {
            var seen = new List<long>();
            // Compares the last sequence seen, not a count, because dropped packets leave gaps: 1,
            // 2, 900, 40000 ends the loop after four packets. Other frames are read and skipped.
            while (seen.Count == 0 || seen[^1] < last)
                if (await NextAsync() is VoiceFrame f) seen.Add(f.Sequence);
            return seen;
        }

        public ValueTask DisposeAsync()
        {
            // Abort drops the connection without a close handshake, so disposal waits neither for
            // the server nor for unread packets.
            _socket.Abort();
            _socket.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
