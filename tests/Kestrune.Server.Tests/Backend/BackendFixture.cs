using Kestrune.Server.Backend;
using Kestrune.StandIn;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Backend;

/// <summary>One real server (with a Facebook stand-in) shared by the tests of a suite, on its own data folder and database.</summary>
public abstract class BackendFixture : IAsyncLifetime
{
    private StorageTarget? _storage;
    private LoopbackServer? _server;

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "kestrune-test-" + Guid.NewGuid().ToString("N"));
    public FacebookStandIn Graph { get; private set; } = null!;
    /// <summary>The backend's clock (the silo keeps the real one).</summary>
    public ManualClock Clock { get; } = new();
    public LoopbackServer Server => _server ?? throw new InvalidOperationException("The test server did not start.");
    public ApiCaller Api { get; }

    protected BackendFixture() => Api = new ApiCaller(() => Server.BaseAddress);

    /// <summary>The database to use, or null when it is not available (the suite's tests are then skipped).</summary>
    protected abstract StorageTarget? CreateStorage();

    protected virtual void DeleteStorage()
    {
    }

    public static IEnumerable<string> FacebookAppArgs =>
        [$"--Facebook:AppId={FacebookStandIn.AppId}", $"--Facebook:AppSecret={FacebookStandIn.AppSecret}"];

    public async Task InitializeAsync()
    {
        Graph = await FacebookStandIn.StartAsync();
        _storage = CreateStorage();
        if (_storage is not null)
            _server = await StartServerAsync();
    }

    /// <summary>Stops the server and starts a new one on the same data folder and database.</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        _server = null;
        _server = await StartServerAsync();
    }

    private Task<LoopbackServer> StartServerAsync() => LoopbackServer.StartAsync(_storage!, DataDir, Graph.BaseAddress, FacebookAppArgs,
        builder => builder.Services.AddSingleton(new BackendClock(Clock)));

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        await Graph.DisposeAsync();
        Api.Dispose();
        DeleteStorage();
        if (Directory.Exists(DataDir))
            Directory.Delete(DataDir, recursive: true);
    }
}

public sealed class SqliteFixture : BackendFixture
{
    protected override StorageTarget CreateStorage() => new SqliteTarget();
}

public sealed class PostgresFixture : BackendFixture
{
    private PostgresDatabase? _database;

    protected override StorageTarget? CreateStorage()
    {
        // Outside CI a missing database skips the suite; under CI creating it throws and fails the suite.
        if (PostgresDatabase.ConnectionString is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            return null;
        _database = new PostgresDatabase();
        return new PostgresTarget(_database.Connection);
    }

    protected override void DeleteStorage() => _database?.Dispose();
}
