/*
 * Checks that realtime connections end with the backend session their token belongs to, whether by
 * logout or by expiry. Host starts one server for the class, with a clock moved by hand and
 * frequent session checks, and its ConnectAsync opens an authenticated room or chat connection.
 * The tests end a session over HTTP or by advancing the clock, then use AssertEndedAsync on its
 * connections and a round trip on those that must live on. The clock is shared and only moves
 * forward, so each test signs in its own users.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using System.Net;
using System.Net.WebSockets;
using Kestrune.Protocol;
using Kestrune.Server.Auth;
using Kestrune.Server.Backend;
using Kestrune.Server.Tests.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// A realtime token holds only as long as the backend session it was issued in: a logout or an expired session
/// ends the room and chat connections opened with it, and the token is refused from then on.
/// </summary>
public sealed class SessionEndTests(SessionEndTests.Host host) : IClassFixture<SessionEndTests.Host>
{
    [Fact]
    public async Task LogoutEndsTheConnectionsAndTheTokenIsRefusedAfter()
    {
        var player = await host.Api.NewGuestAsync();
        var answer = await host.Api.PostAsync("api/realtime/token", new { appId = host.Options.RoomAppId }, player.Ticket);
        var token = answer.Text("token");
        await using var room = await host.ConnectAsync(RealtimePaths.Room, player.Id, token);
        // The same token opens both the room and the chat connection, so one logout has to end two
        // connections of different kinds.
        await using var chat = await host.ConnectAsync(RealtimePaths.Chat, player.Id, token);
        var bystander = await TestSessions.SignInAsync(host.Server.Services);
        await using var other = await host.ConnectAsync(RealtimePaths.Room, bystander.Id, bystander.Token);
        var table = Rooms.Name();
        await room.CreateAsync(table, Rooms.Settings());
        // The bystander sits in the same room so that it can witness the ended connection leaving
        // it.
        await other.JoinAsync(table);

        // The logout is sent with the backend ticket, not the realtime token; the token falls with
        // the session.
        Assert.Equal(HttpStatusCode.OK, (await host.Api.PostAsync("api/logout", null, player.Ticket)).Status);

        await AssertEndedAsync(room);
        await AssertEndedAsync(chat);
        // The ended connection has left its room; another player's session is untouched.
        await other.NextAsync<PlayerLeft>();
        await other.RoundTripAsync();
        // The answer is left unread because a refusal is expected; waiting for Authenticated here
        // would fail before the check.
        await using var again = await host.ConnectAsync(RealtimePaths.Room, player.Id, token, readAnswer: false);
        await AssertEndedAsync(again);
    }

    // columns: which of a session's three connections (in the order they came) closes before the logout
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task ALogoutEndsEveryConnectionOfTheSessionStillOpenWhicheverLeftBefore(int leaving)
    {
        var user = await TestSessions.SignInAsync(host.Server.Services);
        var connections = new List<WireClient>();
        try
        {
            // Room, chat, room. With leaving = 1 the chat closes first, and both room connections
            // must still end at the logout.
            foreach (var path in new[] { RealtimePaths.Room, RealtimePaths.Chat, RealtimePaths.Room })
                connections.Add(await host.ConnectAsync(path, user.Id, user.Token));
            await connections[leaving].DisposeAsync();
            // A neighbour of the closed connection (for 2 it wraps round to 0) must still answer:
            // one connection closing does not end the session for the rest.
            await connections[(leaving + 1) % 3].RoundTripAsync();

            Assert.Equal(HttpStatusCode.OK, (await host.Api.PostAsync("api/logout", null, user.Ticket)).Status);
            foreach (var still in connections.Where((_, i) => i != leaving)) await AssertEndedAsync(still);
        }
        finally
        {
            // The connection closed early is disposed a second time here, so
            // WireClient.DisposeAsync has to allow that.
            foreach (var c in connections) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task AnExpiredSessionEndsTheConnectionAtTheNextCheck()
    {
        var user = await TestSessions.SignInAsync(host.Server.Services);
        await using var room = await host.ConnectAsync(RealtimePaths.Room, user.Id, user.Token);
        await using var chat = await host.ConnectAsync(RealtimePaths.Chat, user.Id, user.Token);

        // One minute past the lifetime, so the sessions opened above are expired beyond any
        // rounding at the limit.
        host.Clock.Advance(host.Server.Services.GetRequiredService<AuthSettings>().SessionLifetime + TimeSpan.FromMinutes(1));
        // Signed in after the clock moved, so this session starts at the new time and is still
        // valid.
        var fresh = await TestSessions.SignInAsync(host.Server.Services);
        await using var live = await host.ConnectAsync(RealtimePaths.Room, fresh.Id, fresh.Token);

        await AssertEndedAsync(room);
        await AssertEndedAsync(chat);
        // The same check found the session opened after the clock moved live.
        await live.RoundTripAsync();
    }

    /// <summary>
    /// The client must first be told why, with a SessionEnded failure, and then see the socket
    /// closed as a policy violation. The wait for the close is bounded, so a connection left open
    /// fails the test instead of hanging it.
    /// </summary>
    private static async Task AssertEndedAsync(WireClient client)
    {
        Assert.Equal(ErrorCode.SessionEnded, (await client.FailureAsync(Operation.Authenticate)).Code);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.Closed.WaitAsync(WireClient.Patience));
    }

    /// <summary>A server of its own: its backend clock moves by hand, and it looks sessions up every 50 ms.</summary>
    public sealed class Host : IAsyncLifetime
    {
        private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-rt-sessions-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Null until InitializeAsync has run; Server, Options and ConnectAsync may only be used
        /// after that.
        /// </summary>
        private LoopbackServer? _server;

        public ManualClock Clock { get; } = new();
        public LoopbackServer Server => _server!;
        public ServerOptions Options => Server.Services.GetRequiredService<ServerOptions>();
        public ApiCaller Api { get; }

        /// <summary>
        /// The address is passed as a function because no server exists yet when the constructor
        /// runs.
        /// </summary>
        public Host() => Api = new ApiCaller(() => Server.BaseAddress);

        /// <summary>
        /// Registering BackendClock over the manual clock lets a test expire a session without
        /// waiting.
        /// </summary>
        public async Task InitializeAsync() =>
            _server = await LoopbackServer.StartAsync(new SqliteTarget(), _dataDir, new Uri("http://127.0.0.1:9/"),
                RealtimeServer.Args(["--Realtime:SessionCheckMs=50"]), b => b.Services.AddSingleton(new BackendClock(Clock)));

        /// <summary>Connects and authenticates; <paramref name="readAnswer"/> false leaves the answer to the test.</summary>
        public async Task<WireClient> ConnectAsync(string path, string id, string token, bool readAnswer = true)
        {
            var endpoint = new UriBuilder(Server.BaseAddress) { Scheme = "ws", Path = path }.Uri;
            // The app id has to fit the endpoint: the room path takes the room's id, any other
            // path the chat's.
            var appId = path == RealtimePaths.Room ? Options.RoomAppId : Options.ChatAppId;
            var client = await WireClient.ConnectAsync(endpoint, id);
            await client.SendAsync(WireClient.Auth(appId, DeploymentDefaults.AppVersion, id, id, token));
            if (readAnswer) Assert.Equal(id, (await client.NextAsync<Authenticated>()).UserId);
            return client;
        }

        /// <summary>
        /// The server is stopped before its data directory is deleted, since it may hold files
        /// there open. A directory that still can't be deleted is left behind rather than failing
        /// the tests.
        /// </summary>
        public async Task DisposeAsync()
        {
            Api.Dispose();
            if (_server is not null) await _server.DisposeAsync();
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
