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
        var alone = await BytesPerEventAsync(seats: 1);
        var tables = await BytesPerEventAsync(seats: 4);

        var perReceiver = (tables - alone) / 3;
        var perDelivered = tables / 4;
        var figures = $"{alone:F0} B per event alone, {tables:F0} B at a table of four: {perReceiver:F1} B per receiver, {perDelivered:F1} B per delivered event";
        // Handing one event to more players must allocate nothing: no list, message or copy per receiver.
        Assert.True(perReceiver < 8, figures);
        // What an event costs once: the room grain's one-way call (the runtime's message and request, some 250 B,
        // which the gateway cannot avoid) and the event with its frame, encoded once for all (some 100 B). A
        // decoded frame, a boxed argument or an async method per read each add a few dozen bytes more.
        Assert.True(alone < 400, figures);
    }

    /// <summary>Bytes the whole process allocates per raised event at tables of the given size, after a warm-up.</summary>
    private async Task<double> BytesPerEventAsync(int seats)
    {
        var players = new List<CountingClient>();
        for (var i = 0; i < Players; i++)
        {
            if (i % seats == 0) players.Add(await CountingClient.SeatAsync(server, Rooms.Name(), create: true));
            else players.Add(await CountingClient.SeatAsync(server, players[^1].Room, create: false));
        }
        // A turn's worth of content, as the game sends: a few integers.
        var frame = FrameCodec.Encode(new RaiseEvent(42, new[] { 1, 2, 3, 4 }, EventReceivers.All));
        var rounds = 0;
        async Task RunAsync(int count)
        {
            for (var i = 0; i < count; i++)
            {
                rounds++;
                await Task.WhenAll(players.Select(p => SendEventsAsync(p, frame)));
                await Task.WhenAll(players.Select(p => p.ReachedAsync((long)rounds * EventsPerRound * seats)));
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

    private static async Task SendEventsAsync(CountingClient player, byte[] frame)
    {
        for (var i = 0; i < EventsPerRound; i++) await player.SendAsync(frame);
    }
}
