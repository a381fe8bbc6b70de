using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>Run alone: the allocation count is the whole process's, so no other test may run beside it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RelayAllocationCollection : ICollectionFixture<RelayAllocationServer>
{
    public const string Name = "relay allocation";
}

/// <summary>A real server on loopback whose flood guard lets a test send as fast as the relay takes it.</summary>
public sealed class RelayAllocationServer() : RealtimeServer(["--Realtime:EventsPerSecond=1000000", "--Realtime:EventBurst=1000000"]);

/// <summary>
/// What relaying a room event costs the server's heap in steady state, on a real server on loopback: eight players
/// each sending, every event to all of its room, counted over many events after a warm-up. Alone in a room each
/// event reaches one player, at tables of four it reaches four: the difference is what a receiver costs.
/// </summary>
[Collection(RelayAllocationCollection.Name)]
public sealed class RelayAllocationTests(RelayAllocationServer server)
{
    private const int Players = 8;
    private const int EventsPerRound = 100;

    [Fact]
    public async Task AReceiverCostsNothingAndAnEventLittleMoreThanItsGrainCall()
    {
        // A turn's worth of content, as the game sends: a few integers.
        var frame = FrameCodec.Encode(new RaiseEvent(42, new[] { 1, 2, 3, 4 }, EventReceivers.All));
        var alone = await BytesPerSendAsync(seats: 1, frame, EventReceived);
        var tables = await BytesPerSendAsync(seats: 4, frame, EventReceived);

        var perReceiver = (tables - alone) / 3;
        var perDelivered = tables / 4;
        var figures = $"{alone:F0} B per event alone, {tables:F0} B at a table of four: {perReceiver:F1} B per receiver, {perDelivered:F1} B per delivered event";
        // Handing one event to more players must allocate nothing: no list, message or copy per receiver.
        Assert.True(perReceiver < 8, figures);
        // What an event costs once is the runtime's alone: the room grain's one-way call, its message (168 B) and
        // request object (40 B), which the gateway cannot avoid, and now and then a task of the room's turn (64 B).
        // The event and its frame come from pools and go back once written: a frame or event object of its own
        // (some 90 B), a decoded frame, a boxed argument or an async method per read each show here.
        Assert.True(alone < 260, figures);
        Assert.True(tables < 240, figures);
    }

    /// <summary>The keep-alive, sent more often than any event, is read and answered without a byte of its own.</summary>
    [Fact]
    public async Task AKeepAlivePingCostsNothing()
    {
        var perPing = await BytesPerSendAsync(seats: 4, FrameCodec.Encode(new Ping()), Pong, repliesPerSend: 1);
        // Decoded and answered with a frame of its own, a ping costs some 170 B; what is left (a few bytes) is the
        // sockets' own, now and then, spread over the run.
        Assert.True(perPing < 16, $"{perPing:F1} B per ping");
    }

    // The union keys of the frames counted.
    private const byte EventReceived = 19;
    private const byte Pong = 2;

    /// <summary>
    /// Bytes the whole process allocates per frame sent, every player sending, at tables of the given size, after a
    /// warm-up; each send brings every player of the table a counted frame unless <paramref name="repliesPerSend"/> says.
    /// </summary>
    private async Task<double> BytesPerSendAsync(int seats, byte[] frame, byte counted, int? repliesPerSend = null)
    {
        var players = new List<CountingClient>();
        for (var i = 0; i < Players; i++)
        {
            var room = i % seats == 0 ? Rooms.Name() : players[^1].Room;
            players.Add(await CountingClient.SeatAsync(server, room, create: i % seats == 0, counted));
        }
        var replies = repliesPerSend ?? seats;
        var rounds = 0;
        async Task RunAsync(int count)
        {
            for (var i = 0; i < count; i++)
            {
                rounds++;
                await Task.WhenAll(players.Select(p => SendAsync(p, frame)));
                await Task.WhenAll(players.Select(p => p.ReachedAsync((long)rounds * EventsPerRound * replies)));
            }
        }

        await RunAsync(10);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        const int measured = 40;
        await RunAsync(measured);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        foreach (var p in players) await p.DisposeAsync();
        return (double)allocated / (measured * EventsPerRound * Players);
    }

    private static async Task SendAsync(CountingClient player, byte[] frame)
    {
        for (var i = 0; i < EventsPerRound; i++) await player.SendAsync(frame);
    }
}
