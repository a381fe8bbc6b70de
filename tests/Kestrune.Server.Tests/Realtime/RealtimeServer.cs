using Kestrune.Protocol;
using Kestrune.Server.Auth;
using Kestrune.Server.Tests.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// The real server on loopback with short realtime timings, shared by a test class. Users are made up on the spot:
/// the gateway trusts only the token, which the tests issue from the server's own token service.
/// </summary>
public class RealtimeServer : IAsyncLifetime
{
    private readonly IEnumerable<string>? _extra;

    public RealtimeServer() { }

    /// <summary>A server with settings of its own on top of the shared ones.</summary>
    protected RealtimeServer(IEnumerable<string> extra) => _extra = extra;

    public const string SigningKey = "realtime-tests-signing-key-0123456789";

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-rt-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer? _server;

    public LoopbackServer Server => _server ?? throw new InvalidOperationException("not started");
    public Uri BaseAddress => Server.BaseAddress;
    public ServerOptions Options => Server.Services.GetRequiredService<ServerOptions>();

    /// <summary>Settings every realtime test host shares; a cluster node adds its own.</summary>
    public static IEnumerable<string> Args(IEnumerable<string>? extra = null) =>
    [
        $"--Realtime:SigningKey={SigningKey}",
        "--Realtime:MinKeepAliveMs=100",
        "--Realtime:RoomListIntervalMs=50",
        "--Realtime:EventsPerSecond=100",
        "--Realtime:EventBurst=100",
        // Every test connects from 127.0.0.1: the address's allowance of wrong room names is tested on its own server.
        "--Realtime:FailedJoinsPerAddress=100000",
        // Voice floods test the drop-oldest queue, not the rate limit; membership is checked on every frame.
        "--Realtime:VoiceFramesPerSecond=1000000",
        "--Realtime:VoiceBurst=1000000",
        "--Realtime:VoiceMembershipCheckMs=0",
        "--Logging:LogLevel:Default=Warning",
        .. extra ?? [],
    ];

    public static Task<LoopbackServer> StartHostAsync(string dataDir, IEnumerable<string>? extra = null) =>
        LoopbackServer.StartAsync(new SqliteTarget(), dataDir, new Uri("http://127.0.0.1:9/"), Args(extra));

    public async Task InitializeAsync() => _server = await StartHostAsync(_dataDir, _extra);

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A fresh account, signed in, with a valid token for it.</summary>
    public Task<TestUser> NewUserAsync() => TestSessions.SignInAsync(Server.Services);

    public Uri Endpoint(string path) => new UriBuilder(BaseAddress) { Scheme = "ws", Path = path }.Uri;

    /// <summary>An authenticated wire client of the room service.</summary>
    public Task<WireClient> RoomUserAsync() => UserAsync(RealtimePaths.Room, Options.RoomAppId);

    public Task<WireClient> ChatUserAsync() => UserAsync(RealtimePaths.Chat, Options.ChatAppId);

    /// <summary>Another chat-service connection of a user already signed in.</summary>
    public Task<WireClient> ChatUserAsync(TestUser user) => UserAsync(RealtimePaths.Chat, Options.ChatAppId, user);

    /// <summary>Another room-service connection of a user already signed in.</summary>
    public Task<WireClient> RoomUserAsync(TestUser user) => UserAsync(RealtimePaths.Room, Options.RoomAppId, user);

    /// <summary>A voice-service connection of a user already signed in (the room service's token).</summary>
    public Task<WireClient> VoiceUserAsync(TestUser user) => UserAsync(RealtimePaths.Voice, Options.RoomAppId, user);

    private async Task<WireClient> UserAsync(string path, string appId, TestUser? user = null)
    {
        var (id, token) = user ?? await NewUserAsync();
        var client = await WireClient.ConnectAsync(Endpoint(path), id);
        await client.SendAsync(WireClient.Auth(appId, DeploymentDefaults.AppVersion, id, id, token));
        var ok = await client.NextAsync<Authenticated>();
        Assert.Equal(id, ok.UserId);
        return client;
    }
}

[CollectionDefinition(Name)]
public sealed class RealtimeCollection : ICollectionFixture<RealtimeServer>
{
    public const string Name = "realtime server";
}
