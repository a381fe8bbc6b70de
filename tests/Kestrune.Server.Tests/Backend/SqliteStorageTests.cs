using System.Net;
using Kestrune.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Backend;

/// <summary>What only the default SQLite storage and the session lifetime setting decide.</summary>
public sealed class SqliteStorageTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-test-" + Guid.NewGuid().ToString("N"));
    private GraphStandIn _graph = null!;

    public async Task InitializeAsync() => _graph = await GraphStandIn.StartAsync();

    public async Task DisposeAsync()
    {
        await _graph.DisposeAsync();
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

        await using var connection = new SqliteConnection(storage.ConnectionString);
        await connection.OpenAsync();
        await using var pragma = new SqliteCommand("PRAGMA journal_mode;", connection);
        Assert.Equal("wal", (string?)await pragma.ExecuteScalarAsync());
    }

    [Fact]
    public async Task AnExpiredSessionIsRefused()
    {
        // A negative lifetime makes every session expire as it opens.
        await using var server = await LoopbackServer.StartAsync(new SqliteTarget(), _dataDir, _graph.BaseAddress, ["--Auth:SessionHours=-1"]);
        using var api = new ApiCaller(() => server.BaseAddress);
        var player = await api.NewGuestAsync();
        var answer = await api.GetAsync("api/friends", player.Ticket);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.Equal("not_authenticated", answer.Error);
    }
}
