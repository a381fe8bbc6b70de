/*
 * Measures a backend server under load and prints calls per second, latencies and CPU use.
 * RunAsync either becomes the server itself, when started with --serve, or starts that server as a
 * child and drives it over one shared HttpClient. It creates the players, warms the paths up, then
 * runs the baseline, read, write and login phases one after another, so that each phase's CPU
 * difference belongs to it alone. RunPhaseAsync loops a call delegate for all clients and returns
 * a Phase, from which the report lines and the exit code are worked out.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;

namespace Kestrune.Bench;

/// <summary>
/// Record reads, record writes and new-guest logins per second with many concurrent clients against a real server on
/// loopback, beside the same clients calling the host's trivial health endpoint: the ratio says what the backend costs
/// over bare HTTP. The server runs in a child process, so logins per core divide by the server's own CPU during the
/// login phase; a PostgreSQL server on this machine has its CPU reported beside it. Options: --clients N (200),
/// --seconds S per phase (5), --postgres CONNECTION (PostgreSQL instead of SQLite in a temporary folder).
/// </summary>
public static class BackendBench
{
    /// <summary>
    /// Id picks the record in the request path and Ticket goes into the Authorization header, so
    /// one player can read another's record with its own ticket.
    /// </summary>
    private sealed record Player(string Id, string Ticket);

    /// <summary>One measured phase; CPU seconds are the server's and the database server's (0 when not seen).</summary>
    private sealed record Phase(string Name, long Calls, long Errors, double Seconds, double ServerCpu, double DbCpu, List<double> LatenciesMs)
    {
        /// <summary>
        /// Calls includes the failed ones, since every finished call adds a latency whatever its
        /// result.
        /// </summary>
        public double PerSecond => Calls / Seconds;
        /// <summary>
        /// The tiny floor avoids a division by zero when no CPU time was seen.
        /// </summary>
        public double PerCore => Calls / Math.Max(ServerCpu, 1e-9);
        /// <summary>
        /// Average cores busy: 7.5 CPU seconds over a 5 s phase give 1.5.
        /// </summary>
        public double ServerCores => ServerCpu / Seconds;
        public double DbCores => DbCpu / Seconds;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var postgres = StringOption(args, "--postgres");
        // Must come before the server is started: the child runs this same program with --serve,
        // and would otherwise start a child of its own.
        if (args.Contains("--serve"))
            return await BackendServer.ServeAsync(postgres);
        var clients = IntOption(args, "--clients", 200);
        var seconds = IntOption(args, "--seconds", 5);
        await using var server = await BackendServer.StartAsync(postgres);
        // Without a connection limit the clients do not queue for each other's connections.
        // Declared after the server, so it is disposed first, while the child still runs.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue }) { BaseAddress = server.Address };
        // One player per client, all created at once; a single failure here ends the bench before
        // anything is measured.
        var players = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => NewPlayerAsync(http)));
        // After the first calls: by then the server has created the database if it was missing.
        var database = postgres is null ? null : await PostgresCpu.FindAsync(postgres);
        Console.WriteLine($"backend bench: {clients} clients, {seconds} s per phase, " + (postgres is null ? "SQLite in a temporary folder" : "PostgreSQL") +
                          ", the server in a child process");

        // Running totals, not rates: RunPhaseAsync reads them before and after a phase and
        // subtracts. The database part stays 0 when no PostgreSQL process is tracked.
        var cpu = () => (server.CpuSeconds(), database?.Seconds() ?? 0);
        // The owner moves on with every call, so reads spread over all records. With 200 players,
        // client 0 starts at players[1] and client 199 at players[0], as 200 % 200 is 0.
        Func<Player, int, Task<bool>> read = (p, i) => ReadAsync(http, p, players[i % players.Length]);
        // Each client writes only its own record, with a number that changes on every call.
        Func<Player, int, Task<bool>> write = (p, i) => WriteAsync(http, p, i);
        Func<Player, int, Task<bool>> login = (_, _) => GuestLoginAsync(http);
        // Every measured path runs a while first, so that none is measured while the JIT still tunes it.
        foreach (var call in new[] { read, write, login })
            await RunPhaseAsync("warmup", players, 1, cpu, call);
        var baseline = await RunPhaseAsync("baseline", players, seconds, cpu, (_, _) => SendAsync(http, new HttpRequestMessage(HttpMethod.Get, "health")));
        var reads = await RunPhaseAsync("reads", players, seconds, cpu, read);
        var writes = await RunPhaseAsync("writes", players, seconds, cpu, write);
        var logins = await RunPhaseAsync("logins", players, seconds, cpu, login);
        foreach (var phase in new[] { baseline, reads, writes, logins })
            Console.WriteLine($"{phase.Name}: {phase.Calls} calls ({phase.Errors} failed) in {phase.Seconds:0.0} s = {phase.PerSecond:0}/s, " +
                              $"p50 {Percentile(phase.LatenciesMs, 50):0.00} ms, p99 {Percentile(phase.LatenciesMs, 99):0.00} ms, " +
                              $"server {phase.ServerCores:0.00} cores ({phase.PerCore:0}/core)" + (database is null ? "" : $", PostgreSQL {phase.DbCores:0.00} cores"));

        // The summary line's p50 and p99 are taken over reads and writes pooled together, unlike
        // the lines per phase above.
        var record = reads.LatenciesMs.Concat(writes.LatenciesMs).ToList();
        var db = database is null ? "" : $" pg_cores={logins.DbCores:0.00} logins_per_core_with_db={logins.Calls / Math.Max(logins.ServerCpu + logins.DbCpu, 1e-9):0}";
        Console.WriteLine($"logins: {logins.ServerCpu:0.0} CPU seconds in the server" + (database is null ? "" : $", {logins.DbCpu:0.0} in PostgreSQL"));
        Console.WriteLine($"backend reads_per_s={reads.PerSecond:0} writes_per_s={writes.PerSecond:0} logins_per_s={logins.PerSecond:0} " +
                          $"logins_per_core={logins.PerCore:0} baseline_per_s={baseline.PerSecond:0} " +
                          $"ratio={reads.PerSecond / baseline.PerSecond:0.000} p50_ms={Percentile(record, 50):0.00} p99_ms={Percentile(record, 99):0.00} " +
                          $"server_cores={logins.ServerCores:0.00}" + db);
        // One failed call in a measured phase makes the exit code 1; warmup results are discarded
        // and do not count.
        return reads.Errors + writes.Errors + logins.Errors + baseline.Errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Logs in with a random custom id to get a new account, then writes its first record with the
    /// ticket just received.
    /// </summary>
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

    /// <summary>
    /// Sends Coins as the only changed key; the invariant culture keeps the number's text the same
    /// on every machine.
    /// </summary>
    private static Task<bool> WriteAsync(HttpClient http, Player player, int n) =>
        WriteAsync(http, player, new Dictionary<string, string> { ["Coins"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    private static Task<bool> WriteAsync(HttpClient http, Player player, Dictionary<string, string> changes) =>
        SendAsync(http, Authorized(new HttpRequestMessage(HttpMethod.Post, "api/records/" + player.Id) { Content = JsonContent.Create(new { data = changes }) }, player));

    private static HttpRequestMessage Authorized(HttpRequestMessage request, Player player)
    {
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.Ticket);
        return request;
    }

    /// <summary>
    /// Returns once the whole body is read, so the caller's latency covers it. An error status
    /// gives false and is counted, but an exception from the connection passes through and ends the
    /// phase.
    /// </summary>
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
    private static async Task<Phase> RunPhaseAsync(string name, Player[] players, int seconds, Func<(double Server, double Db)> cpu,
        Func<Player, int, Task<bool>> call)
    {
        // The deadline is checked only before a call, so calls under way at the end still finish
        // and count. Rates therefore divide by the elapsed time measured below, not by the seconds
        // asked for.
        var end = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        var start = Stopwatch.GetTimestamp();
        var before = cpu();
        // Each client keeps its own list and error count, merged after all have ended, so the
        // loops need no lock.
        var perClient = await Task.WhenAll(players.Select((player, index) => Task.Run(async () =>
        {
            var latencies = new List<double>();
            long errors = 0;
            // Starting at the client's index staggers the clients; with i + 1 passed on, client
            // 0's first call gets 1.
            for (var i = index; Stopwatch.GetTimestamp() < end; i++)
            {
                var sent = Stopwatch.GetTimestamp();
                var ok = await call(player, i + 1);
                latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                if (!ok)
                    errors++;
            }
            return (latencies, errors);
        })));
        var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var after = cpu();
        var all = perClient.SelectMany(c => c.latencies).ToList();
        return new Phase(name, all.Count, perClient.Sum(c => c.errors), elapsed, after.Server - before.Server, after.Db - before.Db, all);
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy: of 10 values, p50 is index 4 and p99 is index 9
    /// (9.9 rounded up, less one). An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> values, int percent)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Null when the option is missing or is the last argument, with no value after it.
    /// </summary>
    private static string? StringOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// A missing, unparsable, zero or negative value gives the fallback: "--clients 0" runs 200
    /// clients.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) && value > 0 ? value : fallback;
    }
}
