using Kestrune.Protocol;
using Kestrune.Server.Auth;
using Kestrune.Server.Grains;
using Kestrune.Server.Realtime;
using Kestrune.Server.Tests.Backend;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// A real server for hostile-client tests: the gateway's clock and, apart from it, the grains' clock move only when a
/// test says so, every log line is kept, and the limits are small enough to reach in a few frames.
/// </summary>
public sealed class HostileServer : IAsyncLifetime
{
    public const int AuthenticationTimeoutMs = 4000;
    public const int RefusalIntervalMs = 10_000;
    public const int MaxRefusals = 20;
    public const int MaxPerAccount = 2;
    public const int MaxUnauthenticated = 3;
    public const int FailedJoinsPerAddress = 10;
    public static readonly TimeSpan FailedJoinRefillPerAddress = TimeSpan.FromMinutes(1);
    public const int VoicePacketsPerSecond = 50;
    public const int VoiceBurst = 5;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-hostile-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer? _server;

    public FakeTimeProvider Clock { get; } = new();
    public FakeTimeProvider GrainClock { get; } = new();
    public LogCapture Log { get; } = new();
    public LoopbackServer Server => _server ?? throw new InvalidOperationException("not started");
    public ServerOptions Options => Server.Services.GetRequiredService<ServerOptions>();

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(new SqliteTarget(), _dataDir,
        new Uri("http://127.0.0.1:9/"), RealtimeServer.Args(
        [
            $"--Realtime:AuthenticationTimeoutMs={AuthenticationTimeoutMs}",
            $"--Realtime:RefusalIntervalMs={RefusalIntervalMs}",
            $"--Realtime:MaxRefusalsPerInterval={MaxRefusals}",
            $"--Realtime:MaxConnectionsPerAccount={MaxPerAccount}",
            $"--Realtime:MaxUnauthenticatedPerAddress={MaxUnauthenticated}",
            $"--Realtime:FailedJoinsPerAddress={FailedJoinsPerAddress}",
            $"--Realtime:FailedJoinRefillPerAddressMs={FailedJoinRefillPerAddress.TotalMilliseconds}",
            $"--Realtime:VoiceFramesPerSecond={VoicePacketsPerSecond}",
            $"--Realtime:VoiceBurst={VoiceBurst}",
            // As a deployment logs, so that a library's noisy category shows.
            "--Logging:LogLevel:Default=Information",
        ]), builder =>
        {
            builder.Services.AddSingleton(new GatewayClock(Clock));
            builder.Services.AddSingleton(new SiloClock(GrainClock));
            builder.Logging.AddProvider(Log);
        });

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    public Uri Endpoint(string path) => new UriBuilder(Server.BaseAddress) { Scheme = "ws", Path = path }.Uri;

    public async Task<(string Id, string Token)> NewUserAsync()
    {
        var user = await TestSessions.SignInAsync(Server.Services);
        return (user.Id, user.Token);
    }

    public Task<WireClient> ConnectAsync(string path = RealtimePaths.Room, string userId = "unauthenticated") =>
        WireClient.ConnectAsync(Endpoint(path), userId);

    /// <summary>The authenticate frame of a fresh user (or of the given one) for the service at <paramref name="path"/>.</summary>
    public async Task<Authenticate> AuthAsync(string path = RealtimePaths.Room, (string Id, string Token)? user = null)
    {
        var (id, token) = user ?? await NewUserAsync();
        var appId = path == RealtimePaths.Chat ? Options.ChatAppId : Options.RoomAppId;
        return WireClient.Auth(appId, DeploymentDefaults.AppVersion, id, id, token);
    }

    /// <summary>A connection that has authenticated.</summary>
    public async Task<WireClient> UserAsync(string path = RealtimePaths.Room, (string Id, string Token)? user = null)
    {
        var auth = await AuthAsync(path, user);
        var client = await ConnectAsync(path, auth.UserId);
        await client.SendAsync(auth);
        await client.NextAsync<Authenticated>();
        return client;
    }

    /// <summary>The kept log lines that hold <paramref name="text"/>.</summary>
    public List<string> LogLines(string text) => Log.Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
}

[CollectionDefinition(Name)]
public sealed class HostileCollection : ICollectionFixture<HostileServer>
{
    public const string Name = "hostile clients";
}

public static class UsableConnections
{
    /// <summary>One ordinary operation of the service at <paramref name="path"/>, answered.</summary>
    public static async Task ProveUsableAsync(this WireClient client, string path)
    {
        await client.RoundTripAsync();
        if (path == RealtimePaths.Room)
        {
            await client.SendAsync(new JoinLobby());
            await client.NextAsync<JoinedLobby>();
        }
        else if (path == RealtimePaths.Voice)
        {
            // Not a player of that room: refused, which is an answer all the same.
            await client.SendAsync(new JoinVoice("hostile-" + Guid.NewGuid().ToString("N")[..6]));
            await client.FailureAsync(Operation.JoinVoice);
        }
        else
        {
            await client.SendAsync(new Subscribe(["hostile-" + Guid.NewGuid().ToString("N")[..6]]));
            await client.NextAsync<Subscribed>();
        }
    }
}
