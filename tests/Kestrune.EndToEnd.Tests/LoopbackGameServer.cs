using Kestrune.Server;
using Microsoft.AspNetCore.Builder;

namespace Kestrune.EndToEnd.Tests;

/// <summary>The real server (backend API, realtime gateway, co-hosted silo) on a free loopback port, SQLite in a temp folder.</summary>
public sealed class LoopbackGameServer : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-e2e-" + Guid.NewGuid().ToString("N"));
    private WebApplication? _app;

    public Uri BaseAddress => new(_app!.Urls.First() + "/");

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
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Kestrune=Information",
        ]);
        await ServerHost.StartAsync(_app);
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<LoopbackGameServer>
{
    public const string Name = "loopback game server";
}
