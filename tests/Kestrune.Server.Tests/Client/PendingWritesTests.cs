/*
 * Plays out a game that quits with record writes unsent and starts again, using one BackendClient
 * per start on a shared user data folder. Every client sends through the same FaultyNetwork, which
 * can fail record writes or hold them at a gate while logins and reads pass. Tests usually log in,
 * disturb the writes, start again and wait for the account's pending file to vanish, which signals
 * that its entries are settled. ServerRecordAsync then shows what really landed.
 */
using Kestrune.Net.Backend;
using Kestrune.Platform;
using Kestrune.Protocol.Backend;
using Kestrune.Server.Auth;
using Kestrune.Server.Tests.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Client;

/// <summary>
/// Record writes that had not reached the server when the game quit: kept in the user data folder and sent at the
/// account's next login, against the real server on loopback with the network cut in between.
/// </summary>
public sealed class PendingWritesTests : IClassFixture<SqliteFixture>, IDisposable
{
    private readonly SqliteFixture _server;
    private readonly TestMainThread _main = new();
    private readonly FaultyNetwork _network = new();
    private readonly HttpClient _http;
    private readonly string _userData = Path.Combine(Path.GetTempPath(), "kestrune-pending-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The test framework builds a new instance for each test, so account, folder and network
    /// faults start fresh while the server fixture is shared.
    /// </summary>
    private readonly string _customId = Guid.NewGuid().ToString();
    private readonly List<BackendClient> _clients = [];
    private readonly List<string> _log = [];

    public PendingWritesTests(SqliteFixture server)
    {
        _server = server;
        _http = new HttpClient(_network);
    }

    public void Dispose()
    {
        // Includes clients a test has already disposed to act out a quit, so BackendClient.Dispose
        // must accept a second call.
        foreach (var client in _clients)
            client.Dispose();
        _http.Dispose();
        _main.Dispose();
        try { Directory.Delete(_userData, recursive: true); } catch (IOException) { }
    }

    /// <summary>A start of the game: a new backend client on the same user data folder.</summary>
    private BackendClient Start(string? userData = null)
    {
        // The log callback can run on a different thread from the test that polls the list, so
        // both sides take the lock.
        var client = new BackendClient(_server.Server.BaseAddress, _http, _main, line => { lock (_log) _log.Add(line); }, BackendClientTests.FastRetry,
            pendingWritesFolder: userData ?? _userData);
        _clients.Add(client);
        return client;
    }

    private async Task<string> LoginAsync(BackendClient client, string? customId = null) =>
        (await Callbacks.Of<LoginResult>(_main, (ok, fail) => client.LoginWithCustomId(customId ?? _customId, true, ok, fail))).Ok().AccountId;

    /// <summary>
    /// Returns at once and ignores both outcomes, as suits writes whose answer the quitting game
    /// never sees; wait on the log or the pending file instead.
    /// </summary>
    private static void Write(BackendClient client, params (string Key, string Value)[] changes) =>
        client.UpdateUserData(changes.ToDictionary(c => c.Key, c => c.Value), () => { }, _ => { });

    private static async Task<Dictionary<string, string>> ReadAsync(TestMainThread main, BackendClient client, string playerId) =>
        (await Callbacks.Of<IReadOnlyDictionary<string, UserDataRecord>>(main, (ok, fail) => client.GetUserData(playerId, null, ok, fail)))
        .Ok().ToDictionary(e => e.Key, e => e.Value.Value);

    /// <summary>The record as the server has it, read by another player (records are public).</summary>
    private async Task<Dictionary<string, string>> ServerRecordAsync(string playerId)
    {
        // The reader has its own folder and a new account. Reading through the player's own client
        // would not do, because its loaded record also holds writes the server has not got yet.
        var reader = Start(Path.Combine(_userData, "reader"));
        await LoginAsync(reader, Guid.NewGuid().ToString());
        return await ReadAsync(_main, reader, playerId);
    }

    private string PendingFile(string accountId) => Path.Combine(_userData, PendingRecordWrites.FileNameFor(accountId));

    /// <summary>Logs in, cuts the network, makes the writes, waits until they have failed once, and quits.</summary>
    private async Task<string> QuitDuringAnOutageAsync(params (string Key, string Value)[][] writes)
    {
        var first = Start();
        var me = await LoginAsync(first);
        // Each write counts this down and fails while the result is not negative, so int.MaxValue
        // amounts to an outage that lasts until it is reset.
        _network.FailNextWrites(int.MaxValue);
        foreach (var write in writes)
            Write(first, write);
        await Callbacks.UntilAsync(() => { lock (_log) return _log.Any(l => l.StartsWith("Record write failed", StringComparison.Ordinal)); });
        // The client must be gone before the network heals, or one of its retries could deliver
        // the writes and leave nothing for the next login. The reset to 0 works because the next
        // write counts down to -1 and passes.
        first.Dispose();
        _network.FailNextWrites(0);
        return me;
    }

    [Fact]
    public async Task WritesMadeBeforeAQuitDuringAnOutageReachTheServerAtTheNextLoginInOrderARefusedOneCostingNoOther()
    {
        var refused = new string('k', 100); // a key longer than the server takes
        // Coins is written twice, so a final 3500 shows the order was kept. GamesPlayed is only in
        // the first write, so its presence shows that this write landed too and was not merely
        // skipped in favour of the last.
        var me = await QuitDuringAnOutageAsync([("Coins", "4000"), ("GamesPlayed", "1")], [(refused, "x")], [("Coins", "3500")]);
        Assert.Equal([PendingFile(me)], Directory.GetFiles(_userData));
        Assert.DoesNotContain(me, Path.GetFileName(PendingFile(me)), StringComparison.OrdinalIgnoreCase);

        // No write is made after this login; the login alone has to send what the file holds.
        await LoginAsync(Start());
        // The file goes only when no entry is left, so the refused write must be dropped as well,
        // not kept for ever.
        await Callbacks.UntilAsync(() => !File.Exists(PendingFile(me)));

        var record = await ServerRecordAsync(me);
        Assert.Equal("3500", record["Coins"]);
        Assert.Equal("1", record["GamesPlayed"]);
        Assert.DoesNotContain(refused, record.Keys);
    }

    [Fact]
    public async Task TheRecordLoadedAtTheNextLoginHoldsWritesStillOnTheirWaySoTheNextWriteBuildsOnThem()
    {
        var me = await QuitDuringAnOutageAsync([("Coins", "5500")]); // a prize already shown
        // A gate with no permits stops record writes only, so the login and the reads below
        // complete while the 5500 is still held back.
        _network.Gate = new SemaphoreSlim(0);

        var next = Start();
        await LoginAsync(next);
        var loaded = await ReadAsync(_main, next, me);
        Assert.Equal("5500", loaded["Coins"]);
        Assert.DoesNotContain("Coins", (await ServerRecordAsync(me)).Keys); // not landed yet

        // 5500 - 100 = 5400. Had the load returned the server's copy, there would have been no
        // balance to subtract from.
        Write(next, ("Coins", (int.Parse(loaded["Coins"]) - 100).ToString())); // a pack bought from the loaded balance
        // Ten permits are more than the two writes need, so neither stays stuck at the gate.
        _network.Gate.Release(10);
        await Callbacks.UntilAsync(() => !File.Exists(PendingFile(me)));
        Assert.Equal("5400", (await ServerRecordAsync(me))["Coins"]);
    }

    [Fact]
    public async Task AWriteRefusedBecauseTheSessionEndedOnTheServerWaitsForTheNextLogin()
    {
        var first = Start();
        var me = await LoginAsync(first);
        await using (var scope = _server.Server.Services.CreateAsyncScope())
            await scope.ServiceProvider.GetRequiredService<SessionStore>().EndAllAsync(me, CancellationToken.None);

        // The caller is told of the failure, yet the entry stays in the file: a refusal for a
        // missing session is not final, unlike the refusal of a bad key.
        var refused = await Callbacks.Of(_main, (ok, fail) => first.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "700" }, ok, fail));
        Assert.Equal(BackendErrorCodes.NotAuthenticated, refused.Failed().Code);
        Assert.True(File.Exists(PendingFile(me)));
        first.Dispose();

        await LoginAsync(Start());
        await Callbacks.UntilAsync(() => !File.Exists(PendingFile(me)));
        Assert.Equal("700", (await ServerRecordAsync(me))["Coins"]);
    }

    [Fact]
    public async Task ALoginAgainInTheSameRunSendsTheWritesStillQueuedOnceEach()
    {
        var client = Start();
        await LoginAsync(client);
        _network.Gate = new SemaphoreSlim(0);
        // ToList starts both calls now, and once each; a lazy sequence would not make them until
        // the loop below.
        var writes = new[] { "1", "2" }.Select(coins =>
            Callbacks.Of(_main, (ok, fail) => client.UpdateUserData(new Dictionary<string, string> { ["Coins"] = coins }, ok, fail))).ToList();
        // Ensures that a write is already in flight when the second login happens, the moment at
        // which it could be queued twice.
        await Callbacks.UntilAsync(() => Volatile.Read(ref _network.Waiting) > 0);

        await LoginAsync(client); // the game logs in again after a lost connection
        _network.Gate.Release(10);
        foreach (var write in writes)
            (await write).Ok();
        _network.Gate = null;
        (await Callbacks.Of(_main, (ok, fail) => client.UpdateUserData(new Dictionary<string, string> { ["Mark"] = "1" }, ok, fail))).Ok();

        // Two coin writes and the mark. Writes land in order, so a duplicate queued before the
        // mark would already be counted here and give 4 or more.
        Assert.Equal(3, _network.Delivered.Count);
    }

    [Fact]
    public async Task AWriteOfAnotherAccountWaitsForThatAccountsLogin()
    {
        var me = await QuitDuringAnOutageAsync([("Coins", "4000")]);
        var next = Start();
        await LoginAsync(next, Guid.NewGuid().ToString());
        (await Callbacks.Of(_main, (ok, fail) => next.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "1" }, ok, fail))).Ok();
        // The other account's own write has been confirmed by now, so its queue was worked through
        // without touching this account's file.
        Assert.True(File.Exists(PendingFile(me)));
        Assert.DoesNotContain("Coins", (await ServerRecordAsync(me)).Keys);
    }
}
