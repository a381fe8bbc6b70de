using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Threading.Channels;
using Kestrune.Protocol;
using Kestrune.Server;
using Kestrune.Server.Auth;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrune.Bench;

/// <summary>
/// Room-event relay figures: the real server (gateway + room grains) against a plain Kestrel WebSocket relay
/// (a dictionary of rooms in the handler), same frames, same clients, same run. Each server runs in a child
/// process of this one, so its CPU time and memory are its own; the clients run here.
/// Usage: realtime [--rooms 100] [--seconds 10] [--rate 20] [--warmup 5] [--steps 20 (0: no step test)] [--repeats 3]
///                 [--processes 4 (of the step test's clients)]
/// </summary>
public static class RealtimeBench
{
    private const int Seats = 4;
    private const double TargetP99Ms = 20;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args is ["--serve", var serve, var key, .. var extra]) return await BenchServers.ServeAsync(serve, key, extra);
        var rooms = Option(args, "--rooms", 100);
        var seconds = Option(args, "--seconds", 10);
        var rate = Option(args, "--rate", 20);
        var warmup = Option(args, "--warmup", 5);
        var steps = Option(args, "--steps", int.MaxValue);
        var repeats = Math.Max(1, Option(args, "--repeats", 3));
        var processes = Math.Max(1, Option(args, "--processes", 4));
        Console.WriteLine($"realtime bench: {rooms} rooms of {Seats}, {rate} events/s per client for {seconds} s, each relayed to the other {Seats - 1}");

        var results = new Dictionary<string, (Phase Base, double[] Sustained)>();
        foreach (var kind in new[] { "orleans", "plain" })
        {
            await using var server = await ServerProcess.StartAsync(kind);
            var idle = await server.ManagedBytesAsync();
            await using var load = await Load.ConnectAsync(server, rooms * Seats);
            var perConnection = (await server.ManagedBytesAsync() - idle) / 1024.0 / (rooms * Seats);
            await load.RunPhaseAsync(rate, warmup, measure: false);
            var phase = await load.RunPhaseAsync(rate, seconds, measure: true);
            Console.WriteLine($"{kind,-8} delivered {phase.DeliveredPct:F2}% ({phase.DeliveredPerSecond:F0} events/s)  p50 {phase.P50:F2} ms  p99 {phase.P99:F2} ms  " +
                              $"server CPU {phase.CpuSeconds:F2} s ({phase.CpuMicrosPerEvent:F1} µs/event)  allocated {phase.BytesPerEvent:F0} B/event  memory {perConnection:F1} KiB/connection  RSS {phase.RssMb:F0} MiB  " +
                              $"GC paused {phase.GcPauseMs:F0} ms in {phase.Collections} collections ({phase.FullCollections} full)");
            var sustained = steps > 0 ? await RealtimeSaturation.SearchAsync(server, kind, rooms, rate, steps, repeats, processes) : [0.0];
            results[kind] = (phase with { KbPerConnection = perConnection }, sustained);
        }

        var (grain, plain) = (results["orleans"], results["plain"]);
        var cpuRatio = grain.Base.CpuMicrosPerEvent / plain.Base.CpuMicrosPerEvent;
        var (grainSat, plainSat) = (Spread.Of(grain.Sustained), Spread.Of(plain.Sustained));
        var satRatio = Spread.Ratio(grainSat.Median, plainSat.Median);
        Console.WriteLine($"targets: every event delivered {(grain.Base.DeliveredPct >= 100 ? "met" : "MISSED")}, " +
                          $"p99 <= {TargetP99Ms} ms {(grain.Base.P99 <= TargetP99Ms ? "met" : "MISSED")}, " +
                          $"CPU/event <= 1.5x plain {(cpuRatio <= 1.5 ? "met" : "MISSED")}, " +
                          $"sustainable rate >= 0.6x plain {(satRatio >= 0.6 ? "met" : "MISSED")} (medians of {repeats} runs; " +
                          $"worst pairing {Spread.Ratio(grainSat.Min, plainSat.Max):F2}x, best {Spread.Ratio(grainSat.Max, plainSat.Min):F2}x)");
        var (worst, bestPairing) = (Spread.Ratio(grainSat.Min, plainSat.Max), Spread.Ratio(grainSat.Max, plainSat.Min));
        Console.WriteLine(FormattableString.Invariant(
            $"realtime delivered_pct={grain.Base.DeliveredPct:F2} p50_ms={grain.Base.P50:F2} p99_ms={grain.Base.P99:F2} cpu_ratio={cpuRatio:F2} sat_ratio={satRatio:F2} kb_per_conn={grain.Base.KbPerConnection:F1} bytes_per_event={grain.Base.BytesPerEvent:F0} plain_bytes_per_event={plain.Base.BytesPerEvent:F0} sat_ratio_min={worst:F2} sat_ratio_max={bestPairing:F2} sat_per_s_min={grainSat.Min:F0} sat_per_s_median={grainSat.Median:F0} sat_per_s_max={grainSat.Max:F0} plain_sat_per_s_min={plainSat.Min:F0} plain_sat_per_s_median={plainSat.Median:F0} plain_sat_per_s_max={plainSat.Max:F0} rss_mb={grain.Base.RssMb:F0}"));
        return 0;
    }

    /// <summary>The least, middle and greatest of repeated figures.</summary>
    private sealed record Spread(double Min, double Median, double Max)
    {
        public static Spread Of(double[] runs)
        {
            var sorted = runs.Order().ToArray();
            return new Spread(sorted[0], sorted[sorted.Length / 2], sorted[^1]);
        }

        public static double Ratio(double a, double b) => b > 0 ? a / b : 0;
    }

    internal static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>One measured stretch of traffic.</summary>
    private sealed record Phase(double DeliveredPct, double DeliveredPerSecond, double P50, double P99, double CpuSeconds, double CpuMicrosPerEvent,
        double BytesPerEvent = 0, double RssMb = 0, double GcPauseMs = 0, int Collections = 0, int FullCollections = 0)
    {
        public double KbPerConnection { get; init; }
    }

    /// <summary>The clients: connected, seated four to a room, sending on a shared pacer.</summary>
    private sealed class Load : IAsyncDisposable
    {
        private const int Pacers = 16;
        private readonly ServerProcess _server;
        private readonly BenchClient[] _clients;
        private int _phase;

        private Load(ServerProcess server, BenchClient[] clients) => (_server, _clients) = (server, clients);

        public static async Task<Load> ConnectAsync(ServerProcess server, int count)
        {
            var clients = new BenchClient[count];
            for (var i = 0; i < count; i += Seats)
            {
                var room = $"bench-{i / Seats}";
                for (var s = 0; s < Seats; s++)
                    clients[i + s] = await BenchClient.JoinAsync(server, $"bench-user-{i + s}", room, create: s == 0);
            }
            return new Load(server, clients);
        }

        /// <summary>Every client sends <paramref name="rate"/> events a second for the given time, then in-flight events drain.</summary>
        public async Task<Phase> RunPhaseAsync(int rate, double seconds, bool measure)
        {
            var phase = ++_phase;
            foreach (var c in _clients) c.BeginPhase(phase);
            var cpuBefore = _server.CpuSeconds();
            var allocatedBefore = measure ? await _server.AllocatedBytesAsync() : 0;
            var pausesBefore = measure ? await _server.GcPausesAsync() : default;
            var pacers = Enumerable.Range(0, Pacers).Select(p => Task.Run(() =>
                PaceAsync(_clients.Where((_, i) => i % Pacers == p).ToArray(), rate, seconds, phase)));
            var sent = (await Task.WhenAll(pacers)).Sum();
            var expected = sent * (long)(Seats - 1);
            var drainUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 3;
            while (_clients.Sum(c => c.Delivered) < expected && Stopwatch.GetTimestamp() < drainUntil) await Task.Delay(10);
            var cpu = _server.CpuSeconds() - cpuBefore;
            if (!measure) return new Phase(0, 0, 0, 0, 0, 0);
            var allocated = await _server.AllocatedBytesAsync() - allocatedBefore;
            var pauses = await _server.GcPausesAsync();
            var delivered = _clients.Sum(c => c.Delivered);
            var samples = _clients.SelectMany(c => c.Latencies).Order().ToArray();
            return new Phase(100.0 * delivered / Math.Max(1, expected), delivered / seconds,
                Pacing.Percentile(samples, 0.50), Pacing.Percentile(samples, 0.99), cpu, cpu * 1e6 / Math.Max(1, delivered),
                (double)allocated / Math.Max(1, delivered), _server.RssMb(),
                pauses.PauseMs - pausesBefore.PauseMs, pauses.Collections - pausesBefore.Collections, pauses.Full - pausesBefore.Full);
        }

        private static Task<long> PaceAsync(BenchClient[] clients, int rate, double seconds, int phase) =>
            Pacing.PaceAsync(clients.Length, (i, seq) => clients[i].SendEventAsync(phase, seq), rate, seconds);


        public async ValueTask DisposeAsync()
        {
            foreach (var c in _clients) await c.DisposeAsync();
        }
    }

    /// <summary>Paced sending and percentiles, shared by the realtime and voice modes.</summary>
    internal static class Pacing
    {
        /// <summary>Calls <paramref name="send"/> for each of <paramref name="count"/> senders <paramref name="rate"/> times a second.</summary>
        internal static async Task<long> PaceAsync(int count, Func<int, long, Task> send, int rate, double seconds)
        {
            var start = Stopwatch.GetTimestamp();
            var total = (long)(rate * seconds);
            var sent = new long[count];
            using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(5));
            while (true)
            {
                var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
                var done = true;
                for (var i = 0; i < count; i++)
                {
                    // Clients are spread over the second so that the room's traffic is not one burst per tick.
                    var due = Math.Min(total, (long)(rate * elapsed + (double)i / count));
                    while (sent[i] < due) await send(i, sent[i]++);
                    done &= sent[i] >= total;
                }
                if (done) return sent.Sum();
                await tick.WaitForNextTickAsync();
            }
        }

        internal static double Percentile(double[] sorted, double p) =>
            sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    /// <summary>A bare protocol client: joins one room, sends stamped events, times the ones it receives.</summary>
    internal sealed class BenchClient : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly List<double> _latencies = [];
        private readonly byte[] _buffer;
        private int _phase;
        private long _delivered;

        /// <param name="bufferBytes">The largest frame it takes; in-match frames are small, and thousands of clients share one process.</param>
        public BenchClient(int bufferBytes = Limits.MaxFrameBytes) => _buffer = new byte[bufferBytes];

        public long Delivered => Interlocked.Read(ref _delivered);
        /// <summary>The connection itself, for a client that takes over once seated (the capacity bench's).</summary>
        internal ClientWebSocket Socket => _socket;
        public IReadOnlyList<double> Latencies { get { lock (_latencies) return _latencies.ToArray(); } }

        public static async Task<BenchClient> JoinAsync(ServerProcess server, string user, string room, bool create, string? token = null)
        {
            var c = new BenchClient();
            await c.AuthenticateAsync(server, server.RoomEndpoint, user, token ?? await server.TokenAsync(user));
            await c.SendAsync(create ? new CreateRoom(room, new RoomSettings(Seats, false, true, [], [])) : new JoinRoom(room));
            await c.ExpectAsync<JoinedRoom>();
            c.Start();
            return c;
        }

        /// <summary>Connects and authenticates, with the longest keep-alive (bench clients send no pings).</summary>
        public Task AuthenticateAsync(ServerProcess server, Uri endpoint, string user, string token) =>
            AuthenticateAsync(endpoint, server.RoomAppId, user, token);

        public async Task AuthenticateAsync(Uri endpoint, string appId, string user, string token)
        {
            await _socket.ConnectAsync(endpoint, CancellationToken.None);
            await SendAsync(new Authenticate(appId, DeploymentDefaults.AppVersion, user,
                new Dictionary<string, string> { ["username"] = user, ["Token"] = token }));
            await ExpectAsync<Authenticated>();
            await SendAsync(new SetKeepAlive(Limits.MaxKeepAliveMs));
        }

        /// <summary>What the receive loop does with each frame; by default it times stamped events.</summary>
        public Action<ServerFrame, long>? OnFrame { get; set; }

        public void Start() => _ = Task.Run(ReceiveLoop);

        public void BeginPhase(int phase)
        {
            lock (_latencies) _latencies.Clear();
            Interlocked.Exchange(ref _delivered, 0);
            Volatile.Write(ref _phase, phase);
        }

        public Task SendEventAsync(int phase, long seq)
        {
            var now = Stopwatch.GetTimestamp();
            return SendAsync(new RaiseEvent(50, new[] { phase, (int)seq, (int)(now >> 32), (int)now }, EventReceivers.Others));
        }

        public Task SendAsync(ClientFrame frame) => SendAsync(FrameCodec.Encode(frame));

        public Task SendAsync(byte[] frame) =>
            _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);

        /// <summary>The next whole message, or null when the server closed.</summary>
        private async Task<ServerFrame?> ReceiveAsync()
        {
            var length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                r = await _socket.ReceiveAsync(_buffer.AsMemory(length), CancellationToken.None);
                length += r.Count;
            } while (!r.EndOfMessage);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            return FrameCodec.TryDecode<ServerFrame>(_buffer.AsMemory(0, length), out var f, out _, out _) ? f : new Pong();
        }

        public async Task<T> ExpectAsync<T>() where T : ServerFrame
        {
            while (true)
            {
                var f = await ReceiveAsync() ?? throw new InvalidOperationException("the server closed the bench client");
                if (f is T t) return t;
                if (f is Failed failed) throw new InvalidOperationException($"bench client refused: {failed.Code} {failed.Message}");
            }
        }

        private async Task ReceiveLoop()
        {
            try
            {
                while (await ReceiveAsync() is { } f)
                {
                    var now = Stopwatch.GetTimestamp();
                    if (OnFrame is { } handle) { handle(f, now); continue; }
                    if (f is not EventReceived { Content: int[] stamp } || stamp[0] != Volatile.Read(ref _phase)) continue;
                    var sentAt = ((long)stamp[2] << 32) | (uint)stamp[3];
                    lock (_latencies) _latencies.Add(Stopwatch.GetElapsedTime(sentAt, now).TotalMilliseconds);
                    Interlocked.Increment(ref _delivered);
                }
            }
            catch (WebSocketException)
            {
            }
        }

        public ValueTask DisposeAsync()
        {
            _socket.Abort();
            _socket.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>A server child process: its address, its CPU time, and its managed heap on request.</summary>
    internal sealed class ServerProcess : IAsyncDisposable
    {
        private readonly BenchChild _child;

        private ServerProcess(BenchChild child, Uri endpoint, string appId) =>
            (_child, RoomEndpoint, RoomAppId) = (child, endpoint, appId);

        public Uri RoomEndpoint { get; }

        public Uri Endpoint(string path) => new UriBuilder(RoomEndpoint) { Path = path }.Uri;
        public string RoomAppId { get; }
        public int Pid => _child.Pid;

        /// <summary>
        /// Starts a server child; <paramref name="key"/> signs realtime tokens (nodes of one cluster share it), and
        /// <paramref name="settings"/> are more server settings ("--Section:Name=value").
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string kind, string? key = null, IReadOnlyList<string>? settings = null,
            IReadOnlyDictionary<string, string>? environment = null)
        {
            key ??= Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
            // Both servers run with the server's own collector settings (ServerGc.props, in this program's runtime
            // configuration); KESTRUNE_BENCH_SERVER_DOTNET_x=v tries another on the servers alone, the clients unchanged.
            var child = BenchChild.Start(["realtime", "--serve", kind, key, .. settings ?? []], environment ?? ServerEnvironmentOfOurs());
            var line = await child.NextLineAsync("LISTENING ") ?? throw new InvalidOperationException($"the {kind} server did not start");
            var url = new Uri(line);
            var options = ServerOptions.From(new ConfigurationBuilder().Build());
            var endpoint = new UriBuilder(url) { Scheme = "ws", Path = RealtimePaths.Room }.Uri;
            return new ServerProcess(child, endpoint, options.RoomAppId);
        }

        /// <summary>Signs the user in on the child (a token is good only in a live session) and gives its token.</summary>
        public async Task<string> TokenAsync(string user) =>
            await _child.AskAsync("SIGNIN " + user, "SIGNIN " + user + " ") ?? throw new InvalidOperationException("the server went away");

        private const string ServerEnvironment = "KESTRUNE_BENCH_SERVER_";

        private static Dictionary<string, string> ServerEnvironmentOfOurs()
        {
            var environment = new Dictionary<string, string>();
            foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
                if (e.Key is string name && name.StartsWith(ServerEnvironment, StringComparison.Ordinal) && e.Value is string value)
                    environment[name[ServerEnvironment.Length..]] = value;
            return environment;
        }

        /// <summary>Accounts prefix0 … prefix(count-1), each with a live session; their tokens go to <paramref name="file"/> a line each.</summary>
        public async Task SignInManyAsync(string prefix, int count, string file) =>
            _ = await _child.AskAsync($"SIGNINS {prefix} {count} {file}", "SIGNINS ") ?? throw new InvalidOperationException("the server went away");

        /// <summary>The child's resident memory now, in MiB.</summary>
        public double RssMb() => ProcessMemory.RssKiB(_child.Pid) / 1024.0;

        public double CpuSeconds() => ProcessCpu.Seconds(_child.Pid) ?? 0;

        /// <summary>The child's managed heap after a full collection.</summary>
        public Task<long> ManagedBytesAsync() => NumberAsync("MEM");

        /// <summary>The same, once the collector has also given its free space back to the system.</summary>
        public Task<long> TrimmedBytesAsync() => NumberAsync("TRIM");

        /// <summary>Bytes the child has allocated since it started, all threads.</summary>
        public Task<long> AllocatedBytesAsync() => NumberAsync("ALLOC");

        /// <summary>The child's collections so far: "pause_ms gen0 gen1 gen2 heap_bytes".</summary>
        public async Task<string> CollectionsAsync() =>
            await _child.AskAsync("GC", "GC ") ?? throw new InvalidOperationException("the server went away");

        private async Task<long> NumberAsync(string command)
        {
            var line = await _child.AskAsync(command, command + " ") ?? throw new InvalidOperationException("the server went away");
            return long.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>The child's time paused for collections so far (ms), its collections and its full ones.</summary>
        public async Task<(double PauseMs, int Collections, int Full)> GcPausesAsync()
        {
            var parts = (await CollectionsAsync()).Split(' ');
            var number = System.Globalization.CultureInfo.InvariantCulture;
            return (double.Parse(parts[0], number), int.Parse(parts[1], number), int.Parse(parts[3], number));
        }

        public ValueTask DisposeAsync() => _child.DisposeAsync();
    }

    /// <summary>The two servers as child processes run them.</summary>
    internal static class BenchServers
    {
        public static async Task<int> ServeAsync(string kind, string key, IReadOnlyList<string> settings)
        {
            // Nodes of one cluster are given their shared data folder; a lone server makes its own and removes it.
            var given = settings.FirstOrDefault(a => a.StartsWith(DataDirSetting, StringComparison.Ordinal))?[DataDirSetting.Length..];
            var dataDir = given ?? Path.Combine(Path.GetTempPath(), "kestrune-bench-" + Guid.NewGuid().ToString("N"));
            var app = kind == "orleans"
                ? ServerHost.Build([
                    "--urls=http://127.0.0.1:0", $"{DataDirSetting}{dataDir}", $"--Realtime:SigningKey={key}",
                    // The step test goes far past a game's rate: lift the per-client flood guard for it.
                    "--Realtime:EventsPerSecond=1000000", "--Realtime:EventBurst=1000000", "--Logging:LogLevel:Default=Warning",
                    // Every bench client comes from 127.0.0.1, many connecting and joining by name at once.
                    "--Realtime:MaxUnauthenticatedPerAddress=1000000", "--Realtime:FailedJoinsPerAddress=1000000",
                    .. settings.Where(a => !a.StartsWith(DataDirSetting, StringComparison.Ordinal))])
                : PlainRelay.Build();
            // The plain relay has no database, so no schema step to begin early.
            await (kind == "orleans" ? ServerHost.StartAsync(app) : app.StartAsync());
            Console.WriteLine("LISTENING " + app.Urls.First());
            string? command;
            while ((command = await Console.In.ReadLineAsync()) is not null)
            {
                if (command.StartsWith("SIGNIN ", StringComparison.Ordinal))
                {
                    var user = command["SIGNIN ".Length..];
                    Console.WriteLine($"SIGNIN {user} {(kind == "orleans" ? await SignInAsync(app.Services, user) : "-")}");
                    continue;
                }
                if (command.Split(' ') is ["SIGNINS", var prefix, var count, var file])
                {
                    var n = int.Parse(count, System.Globalization.CultureInfo.InvariantCulture);
                    // The plain relay takes anyone: its users get no token.
                    if (kind == "orleans") await SignInManyAsync(app.Services, prefix, n, file);
                    else await File.WriteAllLinesAsync(file, Enumerable.Range(0, n).Select(i => $"{prefix}{i} -"));
                    Console.WriteLine("SIGNINS " + file);
                    continue;
                }
                if (command == "ALLOC")
                {
                    Console.WriteLine("ALLOC " + GC.GetTotalAllocatedBytes(precise: true));
                    continue;
                }
                if (command == "GC")
                {
                    Console.WriteLine(FormattableString.Invariant(
                        $"GC {GC.GetTotalPauseDuration().TotalMilliseconds:F0} {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)} {GC.GetGCMemoryInfo().HeapSizeBytes}"));
                    continue;
                }
                if (command is not ("MEM" or "TRIM")) continue;
                // TRIM: the same collection, and the collector gives its free space back to the system as well.
                GC.Collect(2, command == "TRIM" ? GCCollectionMode.Aggressive : GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                Console.WriteLine(command + " " + GC.GetTotalMemory(forceFullCollection: command == "MEM"));
            }
            await app.StopAsync();
            if (given is null)
                try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
            return 0;
        }

        private const string DataDirSetting = "--Server:DataDir=";

        /// <summary>
        /// Accounts and live sessions for many users at once, a thousand to a transaction, and a token of each written
        /// to the file as "user token" lines: the capacity bench's players, signed in before the clock starts.
        /// </summary>
        private static async Task SignInManyAsync(IServiceProvider services, string prefix, int count, string file)
        {
            var options = services.GetRequiredService<ServerOptions>();
            var tokens = services.GetRequiredService<RealtimeTokenService>();
            await using var output = new StreamWriter(file);
            for (var first = 0; first < count; first += 1000)
            {
                await using var scope = services.CreateAsyncScope();
                var db = scope.ServiceProvider.GetRequiredService<Kestrune.Server.Storage.BackendDb>();
                var store = scope.ServiceProvider.GetRequiredService<SessionStore>();
                var batch = new List<(string User, string Ticket)>();
                for (var i = first; i < Math.Min(count, first + 1000); i++)
                {
                    var user = prefix + i;
                    db.Accounts.Add(new Kestrune.Server.Storage.Account { Id = user, DisplayName = user, CreatedAt = DateTimeOffset.UtcNow });
                    var (ticket, row) = store.NewRow(user);
                    db.Sessions.Add(row);
                    batch.Add((user, ticket));
                }
                await db.SaveChangesAsync();
                foreach (var (user, ticket) in batch)
                    await output.WriteLineAsync($"{user} {tokens.Issue(user, options.RoomAppId, SessionStore.IdOf(ticket))}");
            }
        }

        /// <summary>An account and a live session for the user, as a login makes them, and a token issued in it.</summary>
        private static async Task<string> SignInAsync(IServiceProvider services, string user)
        {
            await using var scope = services.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<Kestrune.Server.Storage.BackendDb>();
            db.Accounts.Add(new Kestrune.Server.Storage.Account { Id = user, DisplayName = user, CreatedAt = DateTimeOffset.UtcNow });
            await db.SaveChangesAsync();
            var ticket = await scope.ServiceProvider.GetRequiredService<SessionStore>().OpenAsync(user, CancellationToken.None);
            var options = services.GetRequiredService<ServerOptions>();
            return services.GetRequiredService<RealtimeTokenService>().Issue(user, options.RoomAppId, SessionStore.IdOf(ticket));
        }
    }

    /// <summary>
    /// The baseline: a Kestrel WebSocket handler keeping rooms in a dictionary, relaying each event to the
    /// others of its room through the same kind of per-connection send queue the gateway uses. No grains, no checks.
    /// </summary>
    internal static class PlainRelay
    {
        internal sealed class Peer(WebSocket socket)
        {
            public readonly Channel<byte[]> Outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
            public int Actor;

            public async Task WriteLoop()
            {
                try
                {
                    while (await Outgoing.Reader.WaitToReadAsync())
                        while (Outgoing.Reader.TryRead(out var f))
                            await socket.SendAsync(f, WebSocketMessageType.Binary, true, CancellationToken.None);
                }
                catch (WebSocketException) { }
            }
        }

        public static WebApplication Build()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            var app = builder.Build();
            app.UseWebSockets();
            PlainVoiceRelay.Map(app);
            var rooms = new ConcurrentDictionary<string, List<Peer>>();
            app.Map(RealtimePaths.Room, async context =>
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                var peer = new Peer(socket);
                var writer = Task.Run(peer.WriteLoop);
                List<Peer>? room = null;
                var buffer = new byte[Limits.MaxFrameBytes];
                try
                {
                    while (true)
                    {
                        var r = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close) break;
                        if (!FrameCodec.TryDecode<ClientFrame>(buffer.AsMemory(0, r.Count), out var frame, out _, out _)) continue;
                        switch (frame)
                        {
                            case Authenticate a:
                                peer.Outgoing.Writer.TryWrite(FrameCodec.Encode(new Authenticated(a.UserId, a.UserId)));
                                break;
                            case CreateRoom or JoinRoom:
                                var name = frame is CreateRoom c ? c.Name ?? Guid.NewGuid().ToString("N") : ((JoinRoom)frame).Name;
                                room = Join(rooms, name, peer);
                                var snapshot = new RoomSnapshot(name, Seats, true, false, [], [], [], 1, []);
                                peer.Outgoing.Writer.TryWrite(FrameCodec.Encode(new JoinedRoom(snapshot, peer.Actor, false)));
                                break;
                            case RaiseEvent e when room is not null:
                                SendToOthers(room, peer, FrameCodec.Encode(new EventReceived(e.Code, e.Content, peer.Actor)));
                                break;
                            case Ping:
                                peer.Outgoing.Writer.TryWrite(FrameCodec.Encode(new Pong()));
                                break;
                        }
                    }
                }
                catch (WebSocketException) { }
                finally
                {
                    await LeaveAsync(room, peer, writer);
                }
            });
            return app;
        }

        /// <summary>Seats the peer in the named room, numbering it by arrival.</summary>
        internal static List<Peer> Join(ConcurrentDictionary<string, List<Peer>> rooms, string name, Peer peer)
        {
            var room = rooms.GetOrAdd(name, _ => []);
            lock (room) { room.Add(peer); peer.Actor = room.Count; }
            return room;
        }

        internal static void SendToOthers(List<Peer> room, Peer peer, byte[] frame)
        {
            lock (room)
                foreach (var other in room)
                    if (other != peer) other.Outgoing.Writer.TryWrite(frame);
        }

        /// <summary>Takes the peer out of its room and lets its writer drain and end.</summary>
        internal static async Task LeaveAsync(List<Peer>? room, Peer peer, Task writer)
        {
            if (room is not null) lock (room) room.Remove(peer);
            peer.Outgoing.Writer.TryComplete();
            await writer;
        }
    }
}
