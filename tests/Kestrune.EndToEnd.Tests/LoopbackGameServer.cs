using Kestrune.Server;
using Microsoft.AspNetCore.Builder;

namespace Kestrune.EndToEnd.Tests;

/// <summary>
/// The real server (backend API, realtime gateway, co-hosted silo) on a free loopback port, SQLite in its own temp
/// folder, as the desktop's embedded server starts it; a test may stop it while clients are connected.
/// </summary>
public sealed class LoopbackGameServer : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-e2e-" + Guid.NewGuid().ToString("N"));
    private WebApplication? _app;

    public Uri BaseAddress => new(App.Urls.First() + "/");

    /// <summary>Further server settings ("--Section:Key=value"), after the loopback ones.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];

    /// <summary>Lets a test add services (a log capture) before the server is built.</summary>
    public Action<WebApplicationBuilder>? Configure { get; init; }

    private WebApplication App => _app ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync()
    {
        _app = ServerHost.Build(
        [
            "--urls=http://127.0.0.1:0",
            $"--Server:DataDir={_dataDir}",
            "--Storage:Provider=Sqlite",
            "--Realtime:SigningKey=end-to-end-signing-key-0123456789abcdef",
            // Accelerated clients raise a match's events far faster than people do.
            "--Realtime:EventsPerSecond=2000",
            "--Realtime:EventBurst=2000",
            // Clients held to real time see a new room in the lobby without waiting the default interval.
            "--Realtime:RoomListIntervalMs=50",
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Kestrune=Information",
            .. Settings,
        ], Configure);
        await ServerHost.StartAsync(_app);
    }

    /// <summary>Stops the server while clients are connected (what a lost connection looks like to them).</summary>
    public async Task StopAsync()
    {
        if (_app is null)
            return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = null;
    }

    public async Task DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may still hold its file for a moment; the temporary folder goes with the machine's cleanup.
        }
    }
}

/// <summary>Whole matches share one server.</summary>
[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<LoopbackGameServer>
{
    public const string Name = "loopback game server";
}

/// <summary>Matchmaking gets a server of its own, so a whole match's room left in an index is never found by it.</summary>
[CollectionDefinition(Name)]
public sealed class MatchmakingCollection : ICollectionFixture<LoopbackGameServer>
{
    public const string Name = "matchmaking server";
}
