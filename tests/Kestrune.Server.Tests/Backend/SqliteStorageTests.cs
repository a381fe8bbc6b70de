using System.Net;
using Kestrune.Server.Backend;
using Kestrune.Server.Storage;
using Kestrune.StandIn;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrune.Server.Tests.Backend;

/// <summary>What only the default SQLite storage and the session lifetime setting decide.</summary>
public sealed class SqliteStorageTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test gets its own folder and
    /// database.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-test-" + Guid.NewGuid().ToString("N"));
    private FacebookStandIn _graph = null!;

    public async Task InitializeAsync() => _graph = await FacebookStandIn.StartAsync();

    public async Task DisposeAsync()
    {
        await _graph.DisposeAsync();
        // Pooled connections can keep the database file open after the server has gone, and on
        // Windows an open file makes the folder delete fail.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public async Task TheDefaultDatabaseIsAWalFileInTheDataFolder()
    {
        await using var server = await LoopbackServer.StartAsync(new SqliteTarget(), _dataDir, _graph.BaseAddress);
        var storage = server.Services.GetRequiredService<StorageOptions>();
        Assert.Equal(StorageOptions.Sqlite, storage.Provider);
        Assert.True(File.Exists(Path.Combine(_dataDir, "kestrune.db")));

        // WAL mode is recorded in the database file itself, so a connection opened here reports it
        // without having set it.
        await using var connection = new SqliteConnection(storage.ConnectionString);
        await connection.OpenAsync();
        await using var pragma = new SqliteCommand("PRAGMA journal_mode;", connection);
        Assert.Equal("wal", (string?)await pragma.ExecuteScalarAsync());
    }

    [Fact]
    public async Task WritesWaitingTogetherShareOneCommitAndAFailingOneIsUndoneAlone()
    {
        await using var server = await LoopbackServer.StartAsync(new SqliteTarget(), _dataDir, _graph.BaseAddress);
        var writes = (GroupCommitWrites)server.Services.GetRequiredService<IDbWrites>();
        var owner = (await new ApiCaller(() => server.BaseAddress).NewGuestAsync()).Id;

        var release = await HoldWriterAsync(writes);
        // ToArray makes the twenty calls now, while the writer is held; a lazy sequence would put
        // them off until it was enumerated, after the release.
        var queued = Enumerable.Range(0, 20).Select(i => writes.RunAsync(async (db, ct) =>
        {
            if (i == 7)
                throw new InvalidOperationException("unit 7 fails");
            db.Records.Add(new RecordEntry { AccountId = owner, Key = "K" + i, Value = "v", LastUpdated = DateTimeOffset.UnixEpoch, IsPublic = true });
            await db.SaveChangesAsync(ct);
            // The synchronous setting belongs to a connection and not to the file, so it is read
            // inside the unit, on the connection that does the write, and handed back as the
            // unit's result.
            var sync = db.Database.SqlQueryRaw<long>("PRAGMA synchronous").AsEnumerable().Single();
            return sync;
        }, CancellationToken.None)).ToArray();
        await release();
        await Assert.ThrowsAsync<InvalidOperationException>(() => queued[7]);
        var answered = await Task.WhenAll(queued.Where((_, i) => i != 7));

        // The failing unit counts towards the batch as well: twenty units went in, though nineteen
        // rows come out.
        Assert.True(writes.LastBatchSize >= 20, $"{writes.LastBatchSize} units in the last commit"); // the start-up sweep may join them
        Assert.All(answered, sync => Assert.Equal(2, sync)); // FULL: an answered write is on the disk
        await using var connection = new SqliteConnection(server.Services.GetRequiredService<StorageOptions>().ConnectionString);
        await connection.OpenAsync();
        // Keys K0 to K19 without K7 make nineteen rows, so the failure of one unit took none of
        // its neighbours with it.
        await using var count = new SqliteCommand($"SELECT COUNT(*) FROM Records WHERE AccountId = '{owner}' AND Key LIKE 'K%'", connection);
        Assert.Equal(19L, (long)(await count.ExecuteScalarAsync())!);
    }

    /// <summary>
    /// One-statement units run without savepoints: a failed statement is undone alone; a unit that leaves the batch
    /// without its transaction (as SQLite does after a full disk) fails the whole batch rather than let the units
    /// after it commit one by one.
    /// </summary>
    [Theory]
    [InlineData(false, 19)]
    [InlineData(true, 0)]
    public async Task AFailedOneStatementWriteIsUndoneAloneUnlessItEndsTheTransaction(bool endsTransaction, int landed)
    {
        await using var server = await LoopbackServer.StartAsync(new SqliteTarget(), _dataDir, _graph.BaseAddress);
        var writes = (GroupCommitWrites)server.Services.GetRequiredService<IDbWrites>();
        var owner = (await new ApiCaller(() => server.BaseAddress).NewGuestAsync()).Id;
        // The braces are parameter places that ExecuteSqlRawAsync fills with the account and the
        // key; the string is not formatted in C#.
        const string insert = "INSERT INTO \"Records\" (\"AccountId\", \"Key\", \"Value\", \"LastUpdated\", \"IsPublic\") VALUES ({0}, {1}, 'v', 0, 1)";

        var release = await HoldWriterAsync(writes);
        var queued = Enumerable.Range(0, 20).Select(i => writes.RunAtomicAsync(async (db, ct) =>
        {
            if (i == 7 && endsTransaction)
            {
                // Sent as raw SQL, the ROLLBACK ends the transaction that the units share, so rows
                // inserted earlier in the batch are lost too and their callers must not be told of
                // success.
                await db.Database.ExecuteSqlRawAsync("ROLLBACK", ct);
                throw new IOException("disk full");
            }
            // Unit 7 adds a key that unit 6 has just added: the statement fails on the primary key.
            return await db.Database.ExecuteSqlRawAsync(insert, [owner, "K" + (i == 7 ? 6 : i)], ct);
        }, CancellationToken.None)).ToArray();
        await release();
        // ContinueWith turns a failed task into false, so WhenAll can collect twenty outcomes
        // instead of throwing at the first failure.
        var outcomes = await Task.WhenAll(queued.Select(async q => await q.ContinueWith(t => t.IsCompletedSuccessfully)));

        Assert.Equal(landed, outcomes.Count(ok => ok));
        Assert.False(outcomes[7]);
        // The rows found must match the successes reported: nineteen of both when unit 7 repeats
        // the key K6, none of either when the transaction is gone.
        Assert.Equal((long)landed, await CountAsync(server, $"SELECT COUNT(*) FROM Records WHERE AccountId = '{owner}' AND Key LIKE 'K%'"));
        // The writer goes on with the next batch.
        Assert.Equal(1, await writes.RunAtomicAsync((db, ct) => db.Database.ExecuteSqlRawAsync(insert, [owner, "after"], ct), CancellationToken.None));
    }

    [Fact]
    public async Task TheLogIsCopiedBackBesideTheWriterNotInItsCommits()
    {
        await using var server = await LoopbackServer.StartAsync(new SqliteTarget(), _dataDir, _graph.BaseAddress);
        var writes = (GroupCommitWrites)server.Services.GetRequiredService<IDbWrites>();
        var owner = (await new ApiCaller(() => server.BaseAddress).NewGuestAsync()).Id;

        // About 6 MB in 60 commits: far past the 1 000 pages at which SQLite would checkpoint inside a commit.
        for (var i = 0; i < 60; i++)
            await writes.RunAtomicAsync((db, ct) => db.Database.ExecuteSqlRawAsync(
                "INSERT INTO \"Records\" (\"AccountId\", \"Key\", \"Value\", \"LastUpdated\", \"IsPublic\") VALUES ({0}, {1}, hex(randomblob(50000)), 0, 1)",
                [owner, "Big" + i], ct), CancellationToken.None);
        // This setting also belongs to a connection, so it is asked for through the writer. Zero
        // means that a commit on it does not start a checkpoint by itself.
        var autoCheckpoint = await writes.RunAtomicAsync((db, ct) =>
            Task.FromResult(db.Database.SqlQueryRaw<long>("PRAGMA wal_autocheckpoint").AsEnumerable().Single()), CancellationToken.None);
        Assert.Equal(0, autoCheckpoint);

        // The checkpointer brings the pages into the database file soon after; bounded wait for a background thread.
        var file = new FileInfo(Path.Combine(_dataDir, "kestrune.db"));
        // At most 200 rounds of 50 ms, about ten seconds. FileInfo remembers the length it read,
        // so without Refresh the loop would go on seeing the old size. The sixty values hold 100
        // 000 hex characters apiece, 6 000 000 bytes together, so a file of 5 000 000 bytes shows
        // that the bulk of them has left the log.
        for (var tries = 0; tries < 200 && file.Length < 5_000_000; tries++)
        {
            await Task.Delay(50);
            file.Refresh();
        }
        Assert.True(file.Length >= 5_000_000, $"database file {file.Length} bytes after {writes.Checkpointer.Checkpoints} checkpoints");
    }

    /// <summary>Holds the writer inside a unit, so that the units queued next make one batch once the returned call lets it go.</summary>
    private static async Task<Func<Task>> HoldWriterAsync(GroupCommitWrites writes)
    {
        // The first source signals that the unit has begun, the second lets it finish.
        var (running, release) = (new TaskCompletionSource(), new TaskCompletionSource());
        var held = writes.RunAsync(async (_, _) =>
        {
            running.SetResult();
            await release.Task;
            return 0;
        }, CancellationToken.None);
        // Returning before the unit has started would let the next units join its batch, or run
        // ahead of the hold.
        await running.Task;
        return async () =>
        {
            // The caller must invoke this, or the writer stays blocked; awaiting the held unit
            // afterwards also brings out any failure in it.
            release.SetResult();
            await held;
        };
    }

    private static async Task<long> CountAsync(LoopbackServer server, string sql)
    {
        await using var connection = new SqliteConnection(server.Services.GetRequiredService<StorageOptions>().ConnectionString);
        await connection.OpenAsync();
        await using var count = new SqliteCommand(sql, connection);
        // SQLite gives COUNT(*) back as a boxed long, and unboxing it as another number type would
        // throw.
        return (long)(await count.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task NoSecretOrLoginIdentifierReachesTheLog()
    {
        var capture = new LogCapture();
        // The level is lowered to Trace in the settings and on the builder, since lines filtered
        // out before the capture would let the test pass without being checked.
        await using var server = await LoopbackServer.StartAsync(new SqliteTarget(), _dataDir, _graph.BaseAddress, ["--Logging:LogLevel:Default=Trace"],
            builder => builder.Logging.SetMinimumLevel(LogLevel.Trace).AddProvider(capture));
        using var api = new ApiCaller(() => server.BaseAddress);
        var customId = Guid.NewGuid().ToString();
        var email = $"secret-{Guid.NewGuid():N}@example.org";
        const string password = "pw-9f8e7d6c";
        var fbToken = _graph.IssueToken("fb-user-1");

        var guest = await api.PostAsync("api/login/custom", new { customId, createAccount = true });
        var ticket = guest.Text("sessionTicket");
        var registered = await api.PostAsync("api/register/email", new { email, password });
        // The wrong password contains the right one, so a log line quoting the rejected value is
        // caught by the same search.
        await api.PostAsync("api/login/email", new { email, password = password + "x" });
        await api.PostAsync("api/recovery/send", new { email });
        await server.Services.GetRequiredService<RecoveryQueue>().DrainAsync(); // its log lines come after the answer
        await api.PostAsync("api/login/facebook", new { accessToken = fbToken, createAccount = true });
        await api.PostAsync("api/login/facebook", new { accessToken = "EAAforged-token", createAccount = true });
        var realtime = (await api.PostAsync("api/realtime/token", new { appId = server.Services.GetRequiredService<ServerOptions>().RoomAppId }, ticket)).Text("token");
        var loginToken = (await api.PostAsync("api/login-token/issue", null, ticket)).Text("token");
        await api.PostAsync("api/login/token", new { token = loginToken });
        // The altered ticket still contains the real one, so a line that quotes what was refused
        // would match.
        await api.GetAsync("api/friends", ticket + "forged");
        // The body breaks off after the comma: the JSON cannot be parsed, and an error message
        // that quotes its input would reveal the id.
        await api.PostRawAsync("api/login/custom", "{\"customId\":\"" + customId + "\",");

        // With nothing captured the loop below would pass without having looked at a line.
        Assert.NotEmpty(capture.Lines);
        string[] secrets = [customId, email, password, ticket, registered.Text("sessionTicket"), fbToken, "EAAforged-token", realtime, loginToken];
        // Case is ignored, so an id or address that was changed to upper case before logging is
        // still found.
        foreach (var line in capture.Lines)
            Assert.DoesNotContain(secrets, secret => line.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }
}
