using System.Diagnostics;
using System.Globalization;
using Kestrune.Protocol;
using static Kestrune.Bench.RealtimeBench;

namespace Kestrune.Bench;

/// <summary>
/// One load-generator process of the capacity bench: a run of whole tables of four, seated in their rooms (seat s of
/// table t on node (t + s) mod nodes), playing turns and pinging on command and reporting what arrived.
/// Started by the bench as: capacity --generate ENDPOINTS(,) APP_ID TOKEN_FILE FIRST_TABLE TABLES TURN_MS PING_MS
/// Commands on standard input: "RUN phase seconds" plays turns and pings; "PACE phase seconds rate" has every client
/// raise events at the rate (the realtime bench's saturation search). Each is answered
/// "RESULT sent expected delivered pings pongs histogram paused_ms gen0 gen2 allocated_bytes" (this process's own
/// collections and allocation in the phase: they would delay the timing of what it receives); the end of input
/// disconnects and ends it.
/// </summary>
internal static class CapacityLoad
{
    private const int Seats = 4;
    // Frames of a match are a few hundred bytes; thousands of clients share this process.
    private const int ClientBufferBytes = 8 * 1024;
    private const int ConnectingAtOnce = 16;

    public static async Task<int> GenerateAsync(string[] args)
    {
        var endpoints = args[0].Split(',').Select(e => new Uri(e)).ToArray();
        var appId = args[1];
        var tokens = File.ReadLines(args[2]).Select(l => l.Split(' ')).ToArray();
        var (first, count) = (Int(args[3]), Int(args[4]));
        var play = new TurnPlan(TimeSpan.FromMilliseconds(Int(args[5])), TimeSpan.FromMilliseconds(Int(args[6])));

        var tables = new Table[count];
        using (var gate = new SemaphoreSlim(ConnectingAtOnce))
            await Task.WhenAll(Enumerable.Range(0, count).Select(async k =>
            {
                await gate.WaitAsync();
                try { tables[k] = await Table.SeatAsync(first + k, endpoints, appId, tokens); }
                finally { gate.Release(); }
            }));
        Console.WriteLine("READY");

        var clients = tables.SelectMany(t => t.Clients).ToArray();
        while (await Console.In.ReadLineAsync() is { } command)
            switch (command.Split(' '))
            {
                case ["RUN", var phase, var seconds]:
                    Console.WriteLine("RESULT " + await MeasureAsync(clients, Int(phase), counts => PlayAsync(tables, play, counts, Seconds(seconds))));
                    break;
                case ["PACE", var phase, var seconds, var rate]:
                    Console.WriteLine("RESULT " + await MeasureAsync(clients, Int(phase), async counts =>
                        (await Pacing.PaceAsync(clients.Length, (i, seq) => clients[i].SendEventAsync(counts.Phase, seq).AsTask(), Int(rate), Seconds(seconds)), 0L)));
                    break;
            }
        foreach (var t in tables)
            foreach (var c in t.Clients)
                await c.DisposeAsync();
        return 0;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static double Seconds(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs the sending, waits for what is still on its way, and reports the counts. The process collects first, so
    /// that its own collections (it allocates next to nothing in play) fall before the measured window.
    /// </summary>
    private static async Task<string> MeasureAsync(CapacityClient[] clients, int phase, Func<Counts, Task<(long Sent, long Pinged)>> send)
    {
        // The last phase's counts let go before the histogram they share is cleared for this one.
        foreach (var c in clients) c.Arrivals = null;
        var counts = new Counts(phase, Histogram);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var pausedBefore = GC.GetTotalPauseDuration();
        var collectionsBefore = Collections();
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        foreach (var c in clients) c.Arrivals = counts;
        var (sent, pinged) = await send(counts);
        var expected = sent * (Seats - 1);
        var drainUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 5;
        while ((counts.Delivered < expected || counts.Pongs < pinged) && Stopwatch.GetTimestamp() < drainUntil) await Task.Delay(10);
        var paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
        var collections = Collections();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        return FormattableString.Invariant(
            $"{sent} {expected} {counts.Delivered} {pinged} {counts.Pongs} {counts.Latency.Format()} {paused:F0} {collections.Gen0 - collectionsBefore.Gen0} {collections.Gen2 - collectionsBefore.Gen2} {allocated}");
    }

    // One histogram for the process's phases, cleared for each: a new one per phase would be a large object each time.
    private static readonly LatencyHistogram Histogram = new();

    private static (int Gen0, int Gen2) Collections() => (GC.CollectionCount(0), GC.CollectionCount(2));

    /// <summary>Plays turns and pings for <paramref name="seconds"/>; gives the events and pings sent.</summary>
    private static async Task<(long, long)> PlayAsync(Table[] tables, TurnPlan play, Counts counts, double seconds)
    {
        var phase = counts.Phase;
        var start = Stopwatch.GetTimestamp();
        var end = start + (long)(seconds * Stopwatch.Frequency);
        // Tables and pings spread over a turn and a ping interval, as players who sat down at different times.
        var turns = tables.Select((_, k) => new TurnClock(play, start, (double)k / tables.Length)).ToArray();
        var clients = tables.SelectMany(t => t.Clients).ToArray();
        var pingTicks = (long)(play.Ping.TotalSeconds * Stopwatch.Frequency);
        var pings = clients.Select((_, j) => start + pingTicks * j / clients.Length).ToArray();
        long sent = 0, pinged = 0;
        using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(5));
        for (var now = start; now < end; now = Stopwatch.GetTimestamp())
        {
            for (var k = 0; k < tables.Length; k++)
                while (turns[k].Due(now) is { } seat)
                    await tables[k].Clients[seat].SendEventAsync(phase, sent++);
            for (var j = 0; j < clients.Length; j++)
                for (; pings[j] <= now; pings[j] += pingTicks, pinged++)
                    await clients[j].PingAsync();
            await tick.WaitForNextTickAsync();
        }
        return (sent, pinged);
    }

    /// <summary>What one phase received, from every client's receive loop at once.</summary>
    private sealed class Counts : IArrivals
    {
        private long _delivered;
        private long _pongs;

        public Counts(int phase, LatencyHistogram latency)
        {
            Phase = phase;
            latency.Reset();
            Latency = latency;
        }

        public int Phase { get; }

        public LatencyHistogram Latency { get; }
        public long Delivered => Interlocked.Read(ref _delivered);
        public long Pongs => Interlocked.Read(ref _pongs);

        public void Receive(ReadOnlyMemory<byte> frame, long arrivedAt)
        {
            switch (CapacityFrames.Read(frame, out var phase, out var sentAt))
            {
                case CapacityFrames.Kind.Pong:
                    Interlocked.Increment(ref _pongs);
                    break;
                case CapacityFrames.Kind.Stamped when phase == Phase:
                    Latency.Add(Stopwatch.GetElapsedTime(sentAt, arrivedAt).TotalMilliseconds);
                    Interlocked.Increment(ref _delivered);
                    break;
            }
        }
    }

    /// <summary>Four clients in one room, seat 0 its creator.</summary>
    private sealed class Table(CapacityClient[] clients)
    {
        public CapacityClient[] Clients { get; } = clients;

        public static async Task<Table> SeatAsync(int table, Uri[] endpoints, string appId, string[][] tokens)
        {
            var room = $"capacity-{table}";
            var creator = await JoinAsync(table, 0, room, create: true, endpoints, appId, tokens);
            var others = await Task.WhenAll(Enumerable.Range(1, Seats - 1).Select(s => JoinAsync(table, s, room, create: false, endpoints, appId, tokens)));
            return new Table([creator, .. others]);
        }

        private static async Task<CapacityClient> JoinAsync(int table, int seat, string room, bool create, Uri[] endpoints, string appId, string[][] tokens)
        {
            var (user, token) = (tokens[table * Seats + seat][0], tokens[table * Seats + seat][1]);
            var client = new BenchClient(ClientBufferBytes);
            await client.AuthenticateAsync(endpoints[(table + seat) % endpoints.Length], appId, user, token);
            // In a match the game asks for the long keep-alive and pings every 2 s.
            await client.SendAsync(new SetKeepAlive(TurnPlan.MatchKeepAliveMs));
            await client.SendAsync(create ? new CreateRoom(room, new RoomSettings(Seats, false, true, [], [])) : new JoinRoom(room));
            await client.ExpectAsync<JoinedRoom>();
            // Seated: from here on the socket is read and written by the allocation-free client of the match.
            var playing = new CapacityClient(client.Socket, ClientBufferBytes);
            playing.Start();
            return playing;
        }
    }
}
