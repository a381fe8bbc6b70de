/*
 * Plays room events through a live server with real clients, mostly from a table of three where
 * the index plus one is the actor number. A test sends from one client and reads the frames of the
 * others, so what it proves rests on order: a later event or a pong marks the point by which an
 * unwanted frame would have shown up. Each test makes its own room, since the server is shared by
 * the collection.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>Room events: receivers, content types, order per sender and the limits.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class EventTests(RealtimeServer server)
{
    /// <summary>Three players in one fresh room.</summary>
    private async Task<WireClient[]> TableAsync() => (await NamedTableAsync()).Players;

    /// <summary>
    /// Returns once the first two players have both seen actor 3 enter, so that entry cannot turn
    /// up among the frames a test reads later.
    /// </summary>
    private async Task<(WireClient[] Players, string Name)> NamedTableAsync()
    {
        var players = new[] { await server.RoomUserAsync(), await server.RoomUserAsync(), await server.RoomUserAsync() };
        var name = await players[0].SeatAsync(players[1], players[2]);
        await players[0].NextAsync<PlayerEntered>(p => p.Player.Actor == 3);
        await players[1].NextAsync<PlayerEntered>(p => p.Player.Actor == 3);
        return (players, name);
    }

    public static TheoryData<object?> Contents() => new()
    {
        null, 0, -7, int.MaxValue, "", "Hello;D", true, false,
        new[] { 1, 2, 3 }, Array.Empty<int>(), new[] { "a", "b;c" }, new[] { true, false },
        new object?[] { true, "player-id" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public async Task EveryContentTypeArrivesAsSent(object? content)
    {
        var table = await TableAsync();
        await table[0].SendAsync(new RaiseEvent(175, content, EventReceivers.Others));
        var got = await table[1].NextAsync<EventReceived>();
        Assert.Equal((byte)175, got.Code);
        Assert.Equal(1, got.Sender);
        Assert.True(EventContent.AreEqual(content, got.Content), $"sent {content}, got {got.Content}");
        // The type is compared besides the value: an empty int array, for one, must not arrive as
        // an empty array of another kind. For null content both sides are null.
        Assert.Equal(content?.GetType(), got.Content?.GetType());
        await Dispose(table);
    }

    [Fact]
    public async Task OthersExcludesTheSenderAndAllIncludesIt()
    {
        var table = await TableAsync();
        await table[0].SendAsync(new RaiseEvent(172, 1, EventReceivers.Others));
        await table[0].SendAsync(new RaiseEvent(180, new object?[] { true, table[0].UserId }, EventReceivers.All));
        foreach (var other in table[1..])
            Assert.Equal([(byte)172, (byte)180], (await EventsAsync(other, 2)).Select(e => e.Code));
        // The 172 was sent first, so had it been relayed back to its sender it would be the event
        // read here instead of the 180.
        var own = await table[0].NextAsync<EventReceived>();
        Assert.Equal((byte)180, own.Code);
        await Dispose(table);
    }

    [Fact]
    public async Task EventsOfEachSenderArriveInTheOrderSent()
    {
        // Each event has to be delivered, or the wait for 160 below never fills, so the count must
        // stay under the rate at which the server starts refusing.
        const int count = 80;
        var table = await TableAsync();
        // Both senders run at once and their events may interleave freely. Each content carries
        // the sender's index and its own running number, so order can be checked per sender.
        var sending = table[..2].Select((p, i) => Task.Run(async () =>
        {
            for (var n = 0; n < count; n++) await p.SendAsync(new RaiseEvent(50, new[] { i, n }, EventReceivers.Others));
        }));
        await Task.WhenAll(sending);

        var received = await EventsAsync(table[2], 2 * count);
        foreach (var sender in new[] { 1, 2 })
            Assert.Equal(Enumerable.Range(0, count), received.Where(e => e.Sender == sender).Select(e => ((int[])e.Content!)[1]));
        await Dispose(table);
    }

    [Fact]
    public async Task EventsRaisedJustBeforeLeavingStillArriveBeforeTheLeave()
    {
        var table = await TableAsync();
        for (var n = 0; n < 50; n++) await table[0].SendAsync(new RaiseEvent(178, n, EventReceivers.Others));
        await table[0].SendAsync(new LeaveRoom());

        // The frames read on the way to the leave are returned, so an event relayed after it would
        // be missing from the list and fail the comparison.
        var frames = await table[1].UntilAsync<PlayerLeft>();
        Assert.Equal(Enumerable.Range(0, 50), frames.OfType<EventReceived>().Select(e => (int)e.Content!));
        await Dispose(table);
    }

    // columns: code, content, the refusal
    [Theory]
    [InlineData(200, 1, ErrorCode.ReservedEventCode)]
    [InlineData(255, null, ErrorCode.ReservedEventCode)]
    [InlineData(175, "oversized", ErrorCode.ContentTooLarge)]
    public async Task RefusedEventsReachNobodyAndTheRoomGoesOn(int code, object? content, ErrorCode expected)
    {
        var table = await TableAsync();
        // Attribute arguments must be constants, so the marker is swapped here for a text one byte
        // past the limit (x takes one byte in UTF-8).
        if (content is "oversized") content = new string('x', Limits.MaxContentBytes + 1);
        await table[0].SendAsync(new RaiseEvent((byte)code, content, EventReceivers.All));
        Assert.Equal(expected, (await table[0].FailureAsync(Operation.RaiseEvent)).Code);

        // The refused event was addressed to all. Had it got through, the second player would read
        // it before this 172.
        await table[0].SendAsync(new RaiseEvent(172, 2, EventReceivers.Others));
        var next = await table[1].NextAsync<EventReceived>();
        Assert.Equal(((byte)172, (object?)2), (next.Code, next.Content));
        await Dispose(table);
    }

    [Fact]
    public async Task AFloodIsRefusedPastTheRateAndTheRestIsDelivered()
    {
        var table = await TableAsync();
        const int sent = 300;
        for (var n = 0; n < sent; n++) await table[0].SendAsync(new RaiseEvent(50, n, EventReceivers.Others));
        // The ping goes out after the flood, so the refusals are counted from the frames that
        // precede its pong.
        var frames = await table[0].UntilAsync<Pong>(sendPing: true);
        var refused = frames.OfType<Failed>().Count(f => f.Code == ErrorCode.RateLimited);
        // At least one refused and at least one let through: neither an absent limit nor a blocked
        // sender passes.
        Assert.InRange(refused, 1, sent - 1);

        var delivered = await EventsAsync(table[1], sent - refused);
        // Refusals leave gaps in the numbers, so the list is compared with its own sorted copy,
        // not with a full range.
        Assert.Equal(delivered.Select(e => (int)e.Content!).Order(), delivered.Select(e => (int)e.Content!));
        await Dispose(table);
    }

    [Fact]
    public async Task NothingIsKeptForLaterJoiners()
    {
        var (table, name) = await NamedTableAsync();
        await table[0].SendAsync(new RaiseEvent(174, null, EventReceivers.Others));
        // Both receivers have the event before anyone leaves or joins, so it was certainly relayed
        // before the late player arrives.
        await table[1].NextAsync<EventReceived>();
        await table[2].NextAsync<EventReceived>();
        await table[2].LeaveAsync();

        await using var late = await server.RoomUserAsync();
        var joined = await late.JoinAsync(name);
        // Two remained after the leave, and the late player makes three.
        Assert.Equal(3, joined.Room.Players.Length);
        // The pong bounds the search: an event replayed on joining would come among the frames
        // before it.
        var frames = await late.UntilAsync<Pong>(sendPing: true);
        Assert.DoesNotContain(frames, f => f is EventReceived);
        await Dispose(table);
    }

    /// <summary>
    /// Reads exactly the given number of events and looks no further; a surplus one would go
    /// unnoticed here.
    /// </summary>
    private static async Task<List<EventReceived>> EventsAsync(WireClient c, int count)
    {
        var list = new List<EventReceived>();
        while (list.Count < count) list.Add(await c.NextAsync<EventReceived>());
        return list;
    }

    private static async Task Dispose(IEnumerable<WireClient> clients)
    {
        foreach (var c in clients) await c.DisposeAsync();
    }
}
