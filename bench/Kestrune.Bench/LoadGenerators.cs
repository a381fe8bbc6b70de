using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// The load-generator processes of a run (<see cref="CapacityLoad"/>): each seats a run of tables of four, all play
/// on one command, and their counts and latencies are added up.
/// </summary>
/// <param name="environment">Runtime settings over the generators' own (<see cref="GeneratorEnvironment"/>), to compare.</param>
internal sealed class LoadGenerators(IReadOnlyDictionary<string, string>? environment = null) : IAsyncDisposable
{
    private const int Seats = 4;
    private readonly Dictionary<string, string> _environment = new[] { GeneratorEnvironment, environment ?? new Dictionary<string, string>() }
        .SelectMany(d => d).GroupBy(e => e.Key).ToDictionary(g => g.Key, g => g.Last().Value);
    private readonly List<(BenchChild Child, int First, int Count)> _processes = [];

    public int Tables => _processes.Count == 0 ? 0 : _processes.Max(p => p.First + p.Count);
    public int Clients => Tables * Seats;

    /// <summary>Starts processes for the tables from those already seated up to <paramref name="tables"/>, and waits until all are seated.</summary>
    public async Task SeatAsync(IEnumerable<Uri> endpoints, string appId, string tokenFile, int tables, int tablesPerProcess, TurnPlan plan)
    {
        var started = new List<(BenchChild, int, int)>();
        for (var first = Tables; first < tables; first += tablesPerProcess)
        {
            var count = Math.Min(tablesPerProcess, tables - first);
            var child = BenchChild.Start(
                ["capacity", "--generate", string.Join(',', endpoints), appId, tokenFile,
                 Invariant(first), Invariant(count), Invariant((int)plan.Turn.TotalMilliseconds), Invariant((int)plan.Ping.TotalMilliseconds)],
                _environment);
            started.Add((child, first, count));
        }
        foreach (var (child, _, _) in started)
            if (await child.NextLineAsync("READY") is null) throw new InvalidOperationException("a load generator did not seat its tables");
        _processes.AddRange(started);
    }

    /// <summary>Match play (turns and pings) for the given time.</summary>
    public Task<PhaseCounts> PlayAsync(int phase, double seconds) => RunAsync(FormattableString.Invariant($"RUN {phase} {seconds}"));

    /// <summary>Every client raising <paramref name="rate"/> events a second for the given time, no pings.</summary>
    public Task<PhaseCounts> PaceAsync(int phase, double seconds, int rate) => RunAsync(FormattableString.Invariant($"PACE {phase} {seconds} {rate}"));

    private async Task<PhaseCounts> RunAsync(string command)
    {
        var started = Stopwatch.GetTimestamp();
        var cpuBefore = CpuSeconds();
        var results = await Task.WhenAll(_processes.Select(p => p.Child.AskAsync(command, "RESULT ")));
        var wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var total = new PhaseCounts(new LatencyHistogram(), wall) { GeneratorCores = (CpuSeconds() - cpuBefore) / wall };
        foreach (var r in results)
            total.Add(r ?? throw new InvalidOperationException("a load generator went away"));
        return total;
    }

    /// <summary>
    /// The generators are measuring tools and must add no tail of their own. Workstation collector, no background
    /// one: a generator allocates next to nothing in play and collects before each phase, and a young generation
    /// of 64 MiB then lasts the phase out. Socket completions run on the socket threads, so that an arrival is
    /// stamped when it comes off the socket, not after a wait in the thread pool's queue.
    /// </summary>
    private static readonly Dictionary<string, string> GeneratorEnvironment = new()
    {
        ["DOTNET_gcServer"] = "0",
        ["DOTNET_gcConcurrent"] = "0",
        ["DOTNET_GCgen0size"] = "0x4000000",
        ["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1",
    };

    private double CpuSeconds() => _processes.Sum(p => ProcessCpu.Seconds(p.Child.Pid) ?? 0);

    private static string Invariant(int n) => n.ToString(CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        foreach (var (child, _, _) in _processes) await child.DisposeAsync();
    }
}

/// <summary>What the generators sent and received in one phase, added up; <see cref="WallSeconds"/> from the command to the last answer.</summary>
internal sealed class PhaseCounts(LatencyHistogram latency, double wallSeconds)
{
    public LatencyHistogram Latency { get; } = latency;
    public double WallSeconds { get; } = wallSeconds;
    public long Sent { get; private set; }
    public long Expected { get; private set; }
    public long Delivered { get; private set; }
    public long Pings { get; private set; }
    public long Pongs { get; private set; }

    /// <summary>The longest time one generator spent in its own collections: a floor under what it can time.</summary>
    public double GeneratorPausedMs { get; private set; }

    /// <summary>The generators' collections in the phase, all of them added up: young ones, and full ones.</summary>
    public long GeneratorGen0 { get; private set; }
    public long GeneratorGen2 { get; private set; }

    /// <summary>What the generators allocated in the phase, all of them, per delivered event and pong.</summary>
    public long GeneratorAllocatedBytes { get; private set; }

    /// <summary>The cores the generators used in all: the machine's share the servers did not have.</summary>
    public double GeneratorCores { get; init; }
    public double GeneratorBytesPerArrival => (double)GeneratorAllocatedBytes / Math.Max(1, Delivered + Pongs);

    public double DeliveredPct => 100.0 * Delivered / Math.Max(1, Expected);
    public double PongPct => 100.0 * Pongs / Math.Max(1, Pings);

    /// <summary>Adds one generator's "sent expected delivered pings pongs histogram paused_ms [gen0 gen2 allocated_bytes]".</summary>
    public void Add(string result)
    {
        var f = result.Split(' ');
        Sent += long.Parse(f[0], CultureInfo.InvariantCulture);
        Expected += long.Parse(f[1], CultureInfo.InvariantCulture);
        Delivered += long.Parse(f[2], CultureInfo.InvariantCulture);
        Pings += long.Parse(f[3], CultureInfo.InvariantCulture);
        Pongs += long.Parse(f[4], CultureInfo.InvariantCulture);
        Latency.Merge(f[5]);
        GeneratorPausedMs = Math.Max(GeneratorPausedMs, double.Parse(f[6], CultureInfo.InvariantCulture));
        if (f.Length < 10) return;
        GeneratorGen0 += long.Parse(f[7], CultureInfo.InvariantCulture);
        GeneratorGen2 += long.Parse(f[8], CultureInfo.InvariantCulture);
        GeneratorAllocatedBytes += long.Parse(f[9], CultureInfo.InvariantCulture);
    }
}
