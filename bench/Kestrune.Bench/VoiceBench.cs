/*
 * Measures voice relaying by running the same load against two servers in turn and comparing the
 * relayed packets' delivery, latency and CPU cost. For each server, RunAsync seats the room
 * clients, pairs each with a Speaker, then runs a warm-up phase and a measured one through
 * RunPhaseAsync. Each phase has its own number, stamped into every voice packet, and a Speaker
 * counts only packets carrying the number it was last given. Speakers must therefore be told of a
 * phase before anyone sends in it. PlainVoiceRelay is the baseline end of the comparison and
 * answers the same handshake frames a Speaker sends.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using Kestrune.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Kestrune.Bench.RealtimeBench;

namespace Kestrune.Bench;

/// <summary>
/// Voice relay figures: rooms of four on loopback, every client speaking 20 ms packets, each relayed to the other
/// three, on the real server and on a plain relay of the same frames (hosted in the bench's plain server), in the
/// same run. Game events go over the room connections meanwhile, to show voice does not hold them up.
/// Usage: voice [--rooms 100] [--seconds 10] [--rate 50] [--events 5] [--warmup 3]
/// </summary>
public static class VoiceBench
{
    private const int Seats = 4;
    private const double TargetP99Ms = 20;
    // A 20 ms speech packet at 24 kbit/s: the stamp (phase, send time) and filler.
    private const int PacketBytes = 60;

    public static async Task<int> RunAsync(string[] args)
    {
        var rooms = Option(args, "--rooms", 100);
        var seconds = Option(args, "--seconds", 10);
        var rate = Option(args, "--rate", 50);
        var events = Option(args, "--events", 5);
        var warmup = Option(args, "--warmup", 3);
        Console.WriteLine($"voice bench: {rooms} rooms of {Seats}, {rate} packets/s and {events} events/s per client for {seconds} s, each relayed to the other {Seats - 1}");

        // Both kinds must finish before the comparison below, which looks each up by name; an
        // exception in either run ends the bench without one.
        var results = new Dictionary<string, Phase>();
        foreach (var kind in new[] { "orleans", "plain" })
        {
            await using var server = await ServerProcess.StartAsync(kind);
            var seated = new List<(BenchClient Room, string User, string Token)>();
            for (var i = 0; i < rooms * Seats; i++)
            {
                var user = $"bench-user-{i}";
                var token = await server.TokenAsync(user);
                // Clients are seated one at a time because the first of each four creates the room
                // the next three join: client 4 creates bench-1, then clients 5 to 7 enter it.
                seated.Add((await BenchClient.JoinAsync(server, user, $"bench-{i / Seats}", create: i % Seats == 0, token), user, token));
            }
            // The voice connections' own memory: measured from the room connections alone.
            var before = await server.ManagedBytesAsync();
            var tables = new List<(BenchClient Room, Speaker Voice)>();
            // The voice connection reuses the user, token and room name of the client at the same
            // index, so both halves of a pair sit in the same room.
            for (var i = 0; i < seated.Count; i++)
                tables.Add((seated[i].Room, await Speaker.JoinAsync(server, seated[i].User, seated[i].Token, $"bench-{i / Seats}")));
            // Heap growth in bytes, turned into KiB and shared over all voice connections:
            // 8,192,000 bytes over 400 connections is 20 KiB each.
            var perConnection = (await server.ManagedBytesAsync() - before) / 1024.0 / (rooms * Seats);
            try
            {
                // The warm-up's figures are dropped; it uses the same connections as the measured
                // phase, so that one starts on a server that has already relayed traffic.
                await RunPhaseAsync(server, tables, rate, events, warmup);
                var phase = await RunPhaseAsync(server, tables, rate, events, seconds) with { KbPerConnection = perConnection };
                Console.WriteLine($"{kind,-8} delivered {phase.DeliveredPct:F2}% ({phase.DeliveredPerSecond:F0} packets/s)  p50 {phase.P50:F2} ms  p99 {phase.P99:F2} ms  " +
                                  $"events p99 {phase.EventP99:F2} ms  server CPU {phase.CpuSeconds:F2} s ({phase.CpuMicrosPerPacket:F1} µs/packet)  memory {perConnection:F1} KiB/voice connection");
                results[kind] = phase;
            }
            finally
            {
                foreach (var (room, voice) in tables)
                {
                    await room.DisposeAsync();
                    await voice.DisposeAsync();
                }
            }
        }

        var (grain, plain) = (results["orleans"], results["plain"]);
        // Comparing cost per delivered packet keeps the ratio meaningful when the two servers
        // delivered different numbers: 12 µs against 10 µs gives 1.2, which meets the 1.5 target.
        var cpuRatio = grain.CpuMicrosPerPacket / plain.CpuMicrosPerPacket;
        Console.WriteLine($"targets: every packet delivered {(grain.DeliveredPct >= 100 ? "met" : "MISSED")}, " +
                          $"p99 <= {TargetP99Ms} ms {(grain.P99 <= TargetP99Ms ? "met" : "MISSED")}, " +
                          $"CPU/packet <= 1.5x plain {(cpuRatio <= 1.5 ? "met" : "MISSED")}, " +
                          $"event p99 <= {TargetP99Ms} ms {(grain.EventP99 <= TargetP99Ms ? "met" : "MISSED")}");
        // Invariant formatting keeps a point as the decimal separator whatever the machine's
        // culture, so the line can be read by a script.
        Console.WriteLine(FormattableString.Invariant(
            $"voice delivered_pct={grain.DeliveredPct:F2} p99_ms={grain.P99:F2} cpu_ratio={cpuRatio:F2} event_p99_ms={grain.EventP99:F2} kb_per_conn={grain.KbPerConnection:F1}"));
        // A missed target shows only in the printed text; the exit code stays 0.
        return 0;
    }

    private sealed record Phase(double DeliveredPct, double DeliveredPerSecond, double P50, double P99, double EventP99, double CpuSeconds, double CpuMicrosPerPacket)
    {
        /// <summary>
        /// Stays 0 unless set through a with expression, since RunPhaseAsync does not measure
        /// memory.
        /// </summary>
        public double KbPerConnection { get; init; }
    }

    /// <summary>
    /// Shared by both servers' runs, so no phase number repeats; the first is 1, leaving a
    /// Speaker's initial 0 to match no phase.
    /// </summary>
    private static int _phases;

    private static async Task<Phase> RunPhaseAsync(ServerProcess server, List<(BenchClient Room, Speaker Voice)> tables, int rate, int events, double seconds)
    {
        var phase = Interlocked.Increment(ref _phases);
        // Every client switches before the pacing starts, or a receiver still on the old number
        // would discard the first packets.
        foreach (var (room, voice) in tables)
        {
            room.BeginPhase(phase);
            voice.BeginPhase(phase);
        }
        var cpuBefore = server.CpuSeconds();
        // Both pacers are started before either is awaited, so voice and events load the server at
        // the same time.
        var speaking = Pacing.PaceAsync(tables.Count, (i, _) => tables[i].Voice.SpeakAsync(phase), rate, seconds);
        var playing = Pacing.PaceAsync(tables.Count, (i, seq) => tables[i].Room.SendEventAsync(phase, seq), events, seconds);
        var sent = await speaking;
        var eventsSent = await playing;
        // Each packet should reach the other three seats: 200,000 sent means 600,000 expected.
        var expected = sent * (Seats - 1);
        // Packets may still be in flight when sending ends. The wait stops as soon as both counts
        // are reached, and after three seconds at the latest, so lost packets lower the percentage
        // instead of hanging the bench.
        var drainUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 3;
        while ((tables.Sum(t => t.Voice.Delivered) < expected || tables.Sum(t => t.Room.Delivered) < eventsSent * (Seats - 1))
               && Stopwatch.GetTimestamp() < drainUntil)
            await Task.Delay(10);
        // Read after the drain so the relaying of the last packets is included; it also covers the
        // events handled meanwhile.
        var cpu = server.CpuSeconds() - cpuBefore;
        var delivered = tables.Sum(t => t.Voice.Delivered);
        var samples = tables.SelectMany(t => t.Voice.Latencies).Order().ToArray();
        var eventSamples = tables.SelectMany(t => t.Room.Latencies).Order().ToArray();
        // The rate divides by the requested seconds, not the drain time. The floors of 1 avoid
        // dividing by zero when nothing was sent or delivered. Three CPU seconds over 600,000
        // packets comes to 5 µs each.
        return new Phase(100.0 * delivered / Math.Max(1, expected), delivered / seconds,
            Pacing.Percentile(samples, 0.50), Pacing.Percentile(samples, 0.99), Pacing.Percentile(eventSamples, 0.99),
            cpu, cpu * 1e6 / Math.Max(1, delivered));
    }

    /// <summary>A voice connection that sends stamped packets and times the ones it hears.</summary>
    private sealed class Speaker : IAsyncDisposable
    {
        private readonly BenchClient _client = new();
        private readonly List<double> _latencies = [];
        private readonly byte[] _packet = new byte[PacketBytes];
        private readonly ArrayBufferWriter<byte> _frame = new(PacketBytes + 16);
        private int _phase;
        private long _delivered;

        public long Delivered => Interlocked.Read(ref _delivered);
        /// <summary>
        /// Copied under the lock because Heard may be adding to the list while a phase is being
        /// summed up.
        /// </summary>
        public double[] Latencies { get { lock (_latencies) return _latencies.ToArray(); } }

        public static async Task<Speaker> JoinAsync(ServerProcess server, string user, string token, string room)
        {
            var s = new Speaker();
            await s._client.AuthenticateAsync(server, server.Endpoint(RealtimePaths.Voice), user, token);
            await s._client.SendAsync(new JoinVoice(room));
            await s._client.ExpectAsync<VoiceJoined>();
            // Set before Start, and only after the join reply has been consumed, so the handshake
            // is read in order by ExpectAsync.
            s._client.OnFrame = s.Heard;
            s._client.Start();
            return s;
        }

        public void BeginPhase(int phase)
        {
            lock (_latencies) _latencies.Clear();
            Interlocked.Exchange(ref _delivered, 0);
            Volatile.Write(ref _phase, phase);
        }

        /// <summary>
        /// Bytes 0 to 3 hold the phase, 4 to 11 the send time, and the remaining 48 stay zero. The
        /// packet and frame buffers are reused, so calls on one Speaker must not overlap while the
        /// frame is built.
        /// </summary>
        public Task SpeakAsync(int phase)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_packet, phase);
            BinaryPrimitives.WriteInt64LittleEndian(_packet.AsSpan(4), Stopwatch.GetTimestamp());
            _frame.ResetWrittenCount();
            VoiceWire.WriteSendVoice(_frame, _packet);
            // The copy gives the send its own array, as the next call overwrites the shared
            // buffer.
            return _client.SendAsync(_frame.WrittenSpan.ToArray());
        }

        private void Heard(ServerFrame frame, long now)
        {
            // Drops stragglers from an earlier phase; the length test also ensures the 12 stamp
            // bytes are there to read.
            if (frame is not VoiceFrame { Opus.Length: PacketBytes } f || BinaryPrimitives.ReadInt32LittleEndian(f.Opus) != Volatile.Read(ref _phase)) return;
            var sentAt = BinaryPrimitives.ReadInt64LittleEndian(f.Opus.AsSpan(4));
            // The stamp and the arrival time come from one process's Stopwatch, so they can be
            // subtracted directly. The latency is stored before the count rises, so once the drain
            // loop sees a packet counted, its sample is already in the list.
            lock (_latencies) _latencies.Add(Stopwatch.GetElapsedTime(sentAt, now).TotalMilliseconds);
            Interlocked.Increment(ref _delivered);
        }

        public ValueTask DisposeAsync() => _client.DisposeAsync();
    }
}

/// <summary>
/// The plain baseline for voice: rooms in a dictionary, each packet stamped and written to the others' send queues,
/// as the plain event relay does. No token, no membership, no rate limit.
/// </summary>
internal static class PlainVoiceRelay
{
    public static void Map(WebApplication app)
    {
        // One dictionary for all connections of this app, captured by the handler below.
        var rooms = new ConcurrentDictionary<string, List<RealtimeBench.PlainRelay.Peer>>();
        app.Map(RealtimePaths.Voice, async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var peer = new RealtimeBench.PlainRelay.Peer(socket);
            var writer = Task.Run(peer.WriteLoop);
            List<RealtimeBench.PlainRelay.Peer>? room = null;
            var buffer = new byte[Limits.MaxFrameBytes];
            var output = new ArrayBufferWriter<byte>();
            // Counts per sender, so each speaker's first relayed packet carries 1.
            long sequence = 0;
            try
            {
                while (true)
                {
                    var r = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    var bytes = buffer.AsMemory(0, r.Count);
                    // Voice is tried first, but only once a room is joined; everything else falls
                    // through to the general decoder.
                    if (room is not null && VoiceWire.TryReadSendVoice(bytes, out var opus))
                    {
                        output.ResetWrittenCount();
                        VoiceWire.WriteVoiceFrame(output, peer.Actor, ++sequence, opus.Span);
                        // The packet is copied once and that array is passed on for all receivers;
                        // the copy is needed because the next packet resets the output buffer.
                        RealtimeBench.PlainRelay.SendToOthers(room, peer, output.WrittenSpan.ToArray());
                        continue;
                    }
                    // A frame that cannot be decoded is skipped and the connection stays open.
                    if (!FrameCodec.TryDecode<ClientFrame>(bytes, out var decoded, out _, out _)) continue;
                    switch (decoded)
                    {
                        case Authenticate a:
                            // Replies go through the peer's outgoing queue, the one its write loop
                            // serves, rather than straight to the socket.
                            peer.Outgoing.Writer.TryWrite(FrameCodec.Encode(new Authenticated(a.UserId, a.UserId)));
                            break;
                        case SetKeepAlive k:
                            peer.Outgoing.Writer.TryWrite(FrameCodec.Encode(new KeepAliveSet(k.Milliseconds)));
                            break;
                        case JoinVoice j:
                            // Setting the room is what opens the voice path above for this
                            // connection.
                            room = RealtimeBench.PlainRelay.Join(rooms, j.Room, peer);
                            peer.Outgoing.Writer.TryWrite(FrameCodec.Encode(new VoiceJoined(j.Room, peer.Actor)));
                            break;
                    }
                }
            }
            catch (WebSocketException) { }
            finally
            {
                // Runs after a close message and after a socket failure alike; the room is still
                // null if the client left before joining one.
                await RealtimeBench.PlainRelay.LeaveAsync(room, peer, writer);
            }
        });
    }
}
