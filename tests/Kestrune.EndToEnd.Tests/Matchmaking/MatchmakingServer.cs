using Kestrune.Server;
using Microsoft.AspNetCore.Builder;

namespace Kestrune.EndToEnd.Tests.Matchmaking;

/// <summary>The real server on a free loopback port with its own data folder, as the desktop's embedded server starts it.</summary>
public sealed class MatchmakingServer : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-e2e-mm-" + Guid.NewGuid().ToString("N"));
    private WebApplication? _app;

    public Uri BaseAddress => new(App.Urls.First() + "/");

    private WebApplication App => _app ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync()
    {
        _app = ServerHost.Build(
        [
            "--urls=http://127.0.0.1:0",
            $"--Server:DataDir={_dataDir}",
            "--Realtime:RoomListIntervalMs=50",
            "--Logging:LogLevel:Default=Warning",
        ]);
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

[CollectionDefinition(Name)]
public sealed class MatchmakingCollection : ICollectionFixture<MatchmakingServer>
{
    public const string Name = "matchmaking server";
}
