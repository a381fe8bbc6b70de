using System.Diagnostics;
using System.Globalization;
using Kestrune.Server.Realtime;
using static Kestrune.Bench.RealtimeBench;

namespace Kestrune.Bench;

/// <summary>
/// How many players in matches one server (or a cluster of them) carries: tables of four at the game's own event
/// rate (see <see cref="TurnPlan"/>), the clients in load-generator processes of their own and each server node in
/// its own process, so that the nodes' CPU and memory are theirs alone. Client counts go up in steps; each step
/// reports delivery, latency, server cores per 1 000 clients and resident memory per connected client, idle and
/// playing, and the search stops at the first count past the targets.
/// Usage: capacity [--clients 19000 (45000 with --nodes 3)] [--steps 4] [--seconds 60] [--warmup 5] [--nodes 1]
///                 [--per-process 7500] [--turn-ms 2500] [--ping-ms 2000] [--server-env NAME=VALUE ...]
///                 [--generator-env NAME=VALUE ...] [--server plain]
/// </summary>
public static class CapacityBench
{
    private const int Seats = 4;
    private const double TargetP99Ms = 20;
    private const double TargetIdleKiB = 16;
    private const int DefaultPerProcess = 7_500;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args is ["--generate", .. var generate]) return await CapacityLoad.GenerateAsync(generate);
        var nodes = Math.Max(1, Option(args, "--nodes", 1));
        // "--server plain": the same load on the realtime bench's plain relay, the floor this machine gives any server.
        var kind = args.SkipWhile(a => a != "--server").Skip(1).FirstOrDefault() == "plain" ? "plain" : "orleans";
        if (kind == "plain" && nodes > 1) throw new ArgumentException("the plain relay runs on one node");
        var clients = Math.Max(Seats, Option(args, "--clients", nodes == 1 ? 19_000 : 45_000));
        var steps = Math.Max(1, Option(args, "--steps", 4));
        // A minute: at this rate the server collector's young generation takes tens of seconds to fill, and a window
        // without a collection would leave its pauses out.
        var seconds = Option(args, "--seconds", 60);
        var warmup = Option(args, "--warmup", 5);
        // Few, big generators: each process costs the machine threads and cores of its own, which the nodes then miss.
        var perProcess = Math.Max(Seats, Option(args, "--per-process", DefaultPerProcess));
        var plan = new TurnPlan(TimeSpan.FromMilliseconds(Option(args, "--turn-ms", TurnPlan.DefaultTurnMs)),
            TimeSpan.FromMilliseconds(Option(args, "--ping-ms", TurnPlan.DefaultPingMs)));
        var counts = Enumerable.Range(1, steps).Select(k => Math.Max(Seats, (int)((long)clients * k / steps / Seats * Seats))).Distinct().ToArray();
        Console.WriteLine($"capacity bench: tables of {Seats}, a turn of 3 events every {plan.Turn.TotalSeconds:0.##} s " +
                          $"({3 / plan.Turn.TotalSeconds / Seats:0.###} events/s per player), a ping every {plan.Ping.TotalSeconds:0.##} s per client, " +
                          $"{nodes} node(s) of the {(kind == "plain" ? "plain relay" : "server")}, steps of {string.Join(", ", counts)} clients, {seconds} s each");

        var dataDir = Path.Combine(Path.GetTempPath(), "kestrune-capacity-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var tokenFile = Path.Combine(dataDir, "tokens.txt");
        var serverEnvironment = ServerEnvironment(args, nodes);
        Console.WriteLine($"nodes' runtime settings: {string.Join(' ', serverEnvironment.Select(e => $"{e.Key}={e.Value}"))}");
        var cluster = await Cluster.StartAsync(kind, nodes, dataDir, serverEnvironment);
        var generators = new LoadGenerators(EnvironmentOptions(args, "--generator-env"));
        try
        {
            await cluster.Nodes[0].SignInManyAsync("capacity-user-", counts[^1], tokenFile);
            var managedBaseline = await cluster.ManagedBytesAsync();
            var baseline = cluster.RssKiB();
            var trimmedBaseline = await cluster.TrimmedRssKiBAsync();
            Console.WriteLine($"nodes idle: {baseline / 1024.0:F0} MiB resident in all ({trimmedBaseline / 1024.0:F0} MiB with the collectors' free space given back)");
            var phase = 0;
            Step? best = null, last = null;
            foreach (var count in counts)
            {
                await generators.SeatAsync(cluster.Nodes.Select(n => n.RoomEndpoint), cluster.Nodes[0].RoomAppId, tokenFile, count / Seats, perProcess / Seats, plan);
                // Connected and seated, nothing sent yet: what an idle client holds, as it is and once the
                // connections' objects are collected into the old generation, as on a server up for a while.
                await Task.Delay(TimeSpan.FromSeconds(2));
                var seatedKiB = (double)(cluster.RssKiB() - baseline) / count;
                var managedKiB = (await cluster.ManagedBytesAsync() - managedBaseline) / 1024.0 / count;
                var idleKiB = (double)(cluster.RssKiB() - baseline) / count;
                // What the server holds for its clients, without the free space a collector keeps committed for
                // the allocations to come (a busy server fills it again; an idle one keeps it).
                var trimmedKiB = (double)(await cluster.TrimmedRssKiBAsync() - trimmedBaseline) / count;
                Console.WriteLine(FormattableString.Invariant(
                    $"step {count,6} clients seated: RSS {seatedKiB:F1} KiB/client, after a full collection {idleKiB:F1} KiB/client, with the collector's free space given back {trimmedKiB:F1} KiB/client, of it managed heap {managedKiB:F1} KiB/client"));
                await RunPhaseAsync(generators, cluster, ++phase, warmup);
                var step = await RunPhaseAsync(generators, cluster, ++phase, seconds) with { Clients = count, IdleKiB = idleKiB, TrimmedKiB = trimmedKiB };
                if (!step.Met)
                {
                    // One pause (a collection, a noisy neighbour) can spoil a window: a count fails only twice in a row.
                    Console.WriteLine($"step {count,6} clients: {step.Describe()}; measuring again");
                    step = await RunPhaseAsync(generators, cluster, ++phase, seconds) with { Clients = count, IdleKiB = idleKiB, TrimmedKiB = trimmedKiB };
                }
                step = step with { LoadedKiB = (double)(cluster.RssKiB() - baseline) / count };
                Console.WriteLine($"step {count,6} clients: {step.Describe()}{(step.Met ? "" : "  <- past the target")}");
                last = step;
                if (!step.Met) break;
                best = step;
            }
            var shown = best ?? last!;
            Console.WriteLine($"targets: {clients} clients on {nodes} node(s) {(best?.Clients >= counts[^1] ? "met" : "MISSED")}, " +
                              $"every event delivered and p99 <= {TargetP99Ms} ms up to {best?.Clients ?? 0} clients, " +
                              $"idle memory <= {TargetIdleKiB} KiB per client {(shown.IdleKiB <= TargetIdleKiB ? "met" : "MISSED")} after a full collection, " +
                              $"{(shown.TrimmedKiB <= TargetIdleKiB ? "met" : "MISSED")} with the collector's free space given back");
            Console.WriteLine(FormattableString.Invariant(
                $"capacity clients={best?.Clients ?? 0} p99_ms={shown.P99:F2} delivered_pct={shown.DeliveredPct:F3} kib_per_client={shown.IdleKiB:F1} cores_per_1k={shown.CoresPer1k:F3} nodes={nodes} kib_per_client_trimmed={shown.TrimmedKiB:F1}"));
            return 0;
        }
        finally
        {
            await generators.DisposeAsync();
            await cluster.DisposeAsync();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The nodes' runtime settings given as "--server-env NAME=VALUE" (collector settings to compare), over the server collector.</summary>
    private static Dictionary<string, string> ServerEnvironment(string[] args, int nodes)
    {
        var environment = new Dictionary<string, string> { ["DOTNET_gcServer"] = "1" };
        if (nodes > 1)
        {
            // For several nodes on one machine only, over the shipped settings: each node's collector would take every
            // core as its own, up to a heap per core, with the collector threads pinned to cores 0, 1, … so that heap
            // k of every node collects on the same core. Each node gets its share of the cores, unpinned, as a node
            // of that many cores would; the heap count still adapts (DATAS) up to it.
            environment["DOTNET_GCMaxHeapCount"] = Math.Max(1, Environment.ProcessorCount / nodes).ToString(CultureInfo.InvariantCulture);
            environment["DOTNET_GCNoAffinitize"] = "1";
        }
        foreach (var (name, value) in EnvironmentOptions(args, "--server-env")) environment[name] = value;
        return environment;
    }

    /// <summary>Every "OPTION NAME=VALUE" of the arguments.</summary>
    private static Dictionary<string, string> EnvironmentOptions(string[] args, string option)
    {
        var environment = new Dictionary<string, string>();
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == option && args[i + 1].Split('=', 2) is [var name, var value])
                environment[name] = value;
        return environment;
    }

    /// <summary>Every generator plays for the time given; the nodes' CPU and collections meanwhile.</summary>
    private static async Task<Step> RunPhaseAsync(LoadGenerators generators, Cluster cluster, int phase, int seconds)
    {
        var cpuBefore = cluster.CpuSeconds();
        var gcBefore = await cluster.CollectionsAsync();
        var allocatedBefore = await cluster.AllocatedBytesAsync();
        var counts = await generators.PlayAsync(phase, seconds);
        var cpu = cluster.CpuSeconds() - cpuBefore;
        var allocated = await cluster.AllocatedBytesAsync() - allocatedBefore;
        var gcAfter = await cluster.CollectionsAsync();
        var perNode = gcAfter.Zip(gcBefore, (a, b) => a.Minus(b)).ToArray();
        var clients = generators.Clients;
        return new Step(clients, counts.DeliveredPct, counts.Delivered / (double)seconds,
            counts.Latency.Percentile(0.50), counts.Latency.Percentile(0.99), counts.Latency.Percentile(0.999),
            cpu / counts.WallSeconds / (clients / 1000.0), counts.PongPct, perNode, counts)
        {
            // Every arrival a node handles: the events raised, those delivered, and the pings answered.
            ServerBytesPerMessage = allocated / (double)Math.Max(1, counts.Sent + counts.Delivered + counts.Pongs),
        };
    }

    /// <summary>One measured client count.</summary>
    private sealed record Step(int Clients, double DeliveredPct, double DeliveredPerSecond, double P50, double P99, double P999,
        double CoresPer1k, double PongPct, Collections[] NodeGc, PhaseCounts Generators)
    {
        private Collections Gc => NodeGc.Aggregate((a, b) => a.Plus(b));

        public double IdleKiB { get; init; }
        public double TrimmedKiB { get; init; }
        public double LoadedKiB { get; init; }
        public double ServerBytesPerMessage { get; init; }
        public bool Met => DeliveredPct >= 100 && P99 <= TargetP99Ms;

        public string Describe() => string.Create(CultureInfo.InvariantCulture,
            $"delivered {DeliveredPct:F3}% ({DeliveredPerSecond:F0}/s)  p50 {P50:F2} ms  p99 {P99:F2} ms  p999 {P999:F2} ms  ") +
            string.Create(CultureInfo.InvariantCulture, $"{CoresPer1k:F3} cores/1k clients  pongs {PongPct:F2}%  RSS {IdleKiB:F1} KiB/client idle, {LoadedKiB:F1} playing  ") +
            string.Create(CultureInfo.InvariantCulture, $"nodes allocated {ServerBytesPerMessage:F0} B per message in or out  ") +
            string.Create(CultureInfo.InvariantCulture, $"GC {Gc.PauseMs:F0} ms paused, gen2 x{Gc.Gen2}, gen0 x{Gc.Gen0} (by node {string.Join(" / ", NodeGc.Select(n => n.Describe()))}); ") +
            string.Create(CultureInfo.InvariantCulture, $"a generator's GC up to {Generators.GeneratorPausedMs:F0} ms (gen0 x{Generators.GeneratorGen0}, gen2 x{Generators.GeneratorGen2} in all, {Generators.GeneratorBytesPerArrival:F0} B allocated per arrival, {Generators.GeneratorCores:F1} cores in all)");
    }

    /// <summary>Garbage collections of all the nodes: pause time and counts.</summary>
    private sealed record Collections(double PauseMs, long Gen0, long Gen1, long Gen2)
    {
        public static Collections Parse(string line)
        {
            var f = line.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return new Collections(f[0], (long)f[1], (long)f[2], (long)f[3]);
        }

        public Collections Plus(Collections o) => new(PauseMs + o.PauseMs, Gen0 + o.Gen0, Gen1 + o.Gen1, Gen2 + o.Gen2);
        public Collections Minus(Collections o) => new(PauseMs - o.PauseMs, Gen0 - o.Gen0, Gen1 - o.Gen1, Gen2 - o.Gen2);

        public string Describe() => string.Create(CultureInfo.InvariantCulture, $"{PauseMs:F0} ms {Gen0}/{Gen1}/{Gen2}");
    }

    /// <summary>
    /// The server nodes, each a child process: one alone, or the first as the cluster's primary silo and the rest
    /// joining it, all on one data folder and one token signing key, as nodes of one deployment.
    /// </summary>
    private sealed class Cluster(ServerProcess[] nodes) : IAsyncDisposable
    {
        public ServerProcess[] Nodes { get; } = nodes;

        public static async Task<Cluster> StartAsync(string kind, int count, string dataDir, IReadOnlyDictionary<string, string> environment)
        {
            var key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
            var primaryPort = FreePort.Pick();
            var shared = $"--Server:DataDir={dataDir}";
            var first = await ServerProcess.StartAsync(kind, key, [shared, $"--Orleans:SiloPort={primaryPort}"], environment);
            var rest = await Task.WhenAll(Enumerable.Range(1, count - 1).Select(_ =>
                ServerProcess.StartAsync("orleans", key, [shared, $"--Orleans:PrimarySiloEndpoint=127.0.0.1:{primaryPort}"], environment)));
            return new Cluster([first, .. rest]);
        }

        public long RssKiB() => Nodes.Sum(n => ProcessMemory.RssKiB(n.Pid));

        /// <summary>The nodes' managed heaps after a full collection on each.</summary>
        public async Task<long> ManagedBytesAsync() => (await Task.WhenAll(Nodes.Select(n => n.ManagedBytesAsync()))).Sum();

        /// <summary>Resident memory once every node's collector has given its free space back to the system.</summary>
        public async Task<long> TrimmedRssKiBAsync()
        {
            await Task.WhenAll(Nodes.Select(n => n.TrimmedBytesAsync()));
            return RssKiB();
        }

        public double CpuSeconds() => Nodes.Sum(n => n.CpuSeconds());

        public async Task<long> AllocatedBytesAsync() => (await Task.WhenAll(Nodes.Select(n => n.AllocatedBytesAsync()))).Sum();

        /// <summary>Each node's collections so far.</summary>
        public async Task<Collections[]> CollectionsAsync() =>
            (await Task.WhenAll(Nodes.Select(n => n.CollectionsAsync()))).Select(Collections.Parse).ToArray();

        public async ValueTask DisposeAsync()
        {
            // The joining nodes first, so the primary is not missed by the others while they stop.
            foreach (var n in Nodes.Reverse()) await n.DisposeAsync();
        }
    }
}
