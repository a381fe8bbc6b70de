using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Kestrune.Server;

namespace Kestrune.Bench;

/// <summary>
/// Record reads, record writes and new-guest logins per second with many concurrent clients against a real server on
/// loopback, beside the same clients calling the host's trivial health endpoint: the ratio says what the backend costs
/// over bare HTTP. Logins per core divide by the process's CPU during the login phase, the load generator's share
/// included, so the figure is a floor. Options: --clients N (200), --seconds S per phase (5), --postgres CONNECTION
/// (PostgreSQL instead of SQLite in a temporary folder).
/// </summary>
public static class BackendBench
{
    private sealed record Player(string Id, string Ticket);
    private sealed record Phase(string Name, long Calls, long Errors, double Seconds, double CpuSeconds, List<double> LatenciesMs)
    {
        public double PerSecond => Calls / Seconds;
        public double PerCore => Calls / Math.Max(CpuSeconds, 1e-9);
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var clients = IntOption(args, "--clients", 200);
        var seconds = IntOption(args, "--seconds", 5);
        var dataDir = Path.Combine(Path.GetTempPath(), "kestrune-bench-" + Guid.NewGuid().ToString("N"));
        var postgres = StringOption(args, "--postgres");
        string[] storage = postgres is null ? [] : ["--Storage:Provider=PostgreSQL", $"--Storage:ConnectionString={postgres}"];
        var app = ServerHost.Build(["--urls=http://127.0.0.1:0", $"--Server:DataDir={dataDir}", "--Logging:LogLevel:Default=Warning", .. storage]);
        await ServerHost.StartAsync(app);
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue }) { BaseAddress = new Uri(app.Urls.First() + "/") };
            var players = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => NewPlayerAsync(http)));
            Console.WriteLine($"backend bench: {clients} clients, {seconds} s per phase, " + (postgres is null ? $"SQLite in {dataDir}" : "PostgreSQL"));

            await RunPhaseAsync("warmup", players, 1, (p, i) => ReadAsync(http, p, players[i % players.Length]));
            var baseline = await RunPhaseAsync("baseline", players, seconds, (_, _) => SendAsync(http, new HttpRequestMessage(HttpMethod.Get, "health")));
            var reads = await RunPhaseAsync("reads", players, seconds, (p, i) => ReadAsync(http, p, players[i % players.Length]));
            var writes = await RunPhaseAsync("writes", players, seconds, (p, i) => WriteAsync(http, p, i));
            var logins = await RunPhaseAsync("logins", players, seconds, (_, _) => GuestLoginAsync(http));
            foreach (var phase in new[] { baseline, reads, writes, logins })
                Console.WriteLine($"{phase.Name}: {phase.Calls} calls ({phase.Errors} failed) in {phase.Seconds:0.0} s = {phase.PerSecond:0}/s, " +
                                  $"p50 {Percentile(phase.LatenciesMs, 50):0.00} ms, p99 {Percentile(phase.LatenciesMs, 99):0.00} ms");

            var record = reads.LatenciesMs.Concat(writes.LatenciesMs).ToList();
            Console.WriteLine($"logins: {logins.CpuSeconds:0.0} CPU seconds in the process");
            Console.WriteLine($"backend reads_per_s={reads.PerSecond:0} writes_per_s={writes.PerSecond:0} logins_per_s={logins.PerSecond:0} " +
                              $"logins_per_core={logins.PerCore:0} baseline_per_s={baseline.PerSecond:0} " +
                              $"ratio={reads.PerSecond / baseline.PerSecond:0.000} p50_ms={Percentile(record, 50):0.00} p99_ms={Percentile(record, 99):0.00}");
            return reads.Errors + writes.Errors + logins.Errors + baseline.Errors == 0 ? 0 : 1;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task<Player> NewPlayerAsync(HttpClient http)
    {
        using var response = await http.PostAsJsonAsync("api/login/custom", new { customId = Guid.NewGuid().ToString(), createAccount = true });
        response.EnsureSuccessStatusCode();
        var login = await response.Content.ReadFromJsonAsync<JsonElement>();
        var player = new Player(login.GetProperty("accountId").GetString()!, login.GetProperty("sessionTicket").GetString()!);
        // The record a new account starts with, so reads return a game-sized record.
        var record = new Dictionary<string, string>
        {
            ["TotalEarnings"] = "0", ["Chats"] = "", ["Emoji"] = "", ["Coins"] = "5000", ["AvatarIndex"] = "0", ["GamesPlayed"] = "0",
            ["TwoPlayerWins"] = "0", ["FourPlayerWins"] = "0", ["TitleFirstLogin"] = "1", ["PlayerName"] = "Bench",
        };
        if (!await WriteAsync(http, player, record))
            throw new InvalidOperationException("The bench could not write a player's first record.");
        return player;
    }

    private static Task<bool> GuestLoginAsync(HttpClient http) =>
        SendAsync(http, new HttpRequestMessage(HttpMethod.Post, "api/login/custom")
        {
            Content = JsonContent.Create(new { customId = Guid.NewGuid().ToString(), createAccount = true }),
        });

    private static Task<bool> ReadAsync(HttpClient http, Player reader, Player owner) =>
        SendAsync(http, Authorized(new HttpRequestMessage(HttpMethod.Get, "api/records/" + owner.Id), reader));

    private static Task<bool> WriteAsync(HttpClient http, Player player, int n) =>
        WriteAsync(http, player, new Dictionary<string, string> { ["Coins"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    private static Task<bool> WriteAsync(HttpClient http, Player player, Dictionary<string, string> changes) =>
        SendAsync(http, Authorized(new HttpRequestMessage(HttpMethod.Post, "api/records/" + player.Id) { Content = JsonContent.Create(new { data = changes }) }, player));

    private static HttpRequestMessage Authorized(HttpRequestMessage request, Player player)
    {
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.Ticket);
        return request;
    }

    private static async Task<bool> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        using (request)
        using (var response = await http.SendAsync(request))
        {
            await response.Content.LoadIntoBufferAsync();
            return response.IsSuccessStatusCode;
        }
    }

    /// <summary>Every client calls <paramref name="call"/> back to back until the phase's time is up.</summary>
    private static async Task<Phase> RunPhaseAsync(string name, Player[] players, int seconds, Func<Player, int, Task<bool>> call)
    {
        var end = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        var start = Stopwatch.GetTimestamp();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var perClient = await Task.WhenAll(players.Select((player, index) => Task.Run(async () =>
        {
            var latencies = new List<double>();
            long errors = 0;
            for (var i = index; Stopwatch.GetTimestamp() < end; i++)
            {
                var before = Stopwatch.GetTimestamp();
                var ok = await call(player, i + 1);
                latencies.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
                if (!ok)
                    errors++;
            }
            return (latencies, errors);
        })));
        var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        var all = perClient.SelectMany(c => c.latencies).ToList();
        return new Phase(name, all.Count, perClient.Sum(c => c.errors), elapsed, cpu, all);
    }

    private static double Percentile(List<double> values, int percent)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static string? StringOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) && value > 0 ? value : fallback;
    }
}
