using Kestrune.Net.Realtime;
using Kestrune.Platform;
using Kestrune.Protocol;
using Kestrune.Server.Auth;
using Kestrune.Server.Realtime;
using Kestrune.Server.Tests.Backend;
using Kestrune.Server.Tests.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// Two server nodes forming one Orleans cluster (two silos, each with its own gateway) on one database. Players of
/// one room connect through different nodes; the room grain lives on one of them, so pushes cross silos.
/// </summary>
public sealed class ClusterTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-rt-cluster-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer? _first;
    private LoopbackServer? _second;

    public async Task InitializeAsync()
    {
        var primaryPort = FreePort.Pick();
        _first = await RealtimeServer.StartHostAsync(_dataDir, [$"--Orleans:SiloPort={primaryPort}"]);
        _second = await RealtimeServer.StartHostAsync(_dataDir, [$"--Orleans:PrimarySiloEndpoint=127.0.0.1:{primaryPort}"]);
    }

    [Fact]
    public async Task PlayersOnDifferentNodesShareRoomsAndEvents()
    {
        await using var a = await UserAsync(_first!);
        await using var b = await UserAsync(_second!);
        await using var c = await UserAsync(_second!);
        var key = Rooms.Key();
        var room = await a.CreateListedAsync(key, max: 3);

        var byName = await b.JoinAsync(room.Room.Name);
        Assert.Equal([a.UserId, b.UserId], byName.Room.Players.Select(p => p.NickName));
        var random = Assert.IsType<JoinedRoom>(await c.JoinRandomAsync(key));
        Assert.Equal(room.Room.Name, random.Room.Name);

        for (var n = 0; n < 20; n++)
        {
            await a.SendAsync(new RaiseEvent(50, n, EventReceivers.Others));
            await b.SendAsync(new RaiseEvent(51, n, EventReceivers.Others));
        }
        // b and a hear one sender each, c hears both, interleaved.
        foreach (var (receiver, senders) in new[] { (b, new[] { 1 }), (a, new[] { 2 }), (c, new[] { 1, 2 }) })
        {
            var got = new List<EventReceived>();
            while (got.Count < 20 * senders.Length) got.Add(await receiver.NextAsync<EventReceived>());
            foreach (var sender in senders)
                Assert.Equal(Enumerable.Range(0, 20), got.Where(e => e.Sender == sender).Select(e => (int)e.Content!));
        }

        await a.LeaveAsync();
        Assert.Equal(2, (await c.NextAsync<MasterSwitched>()).Actor);
    }

    [Fact]
    public async Task ALogoutOnOneNodeEndsTheSessionsConnectionsOnTheOtherAtOnce()
    {
        // Well within the periodic session check (30 s): only the cluster's word can end it in time.
        using var api = new ApiCaller(() => _first!.BaseAddress);
        var player = await api.NewGuestAsync();
        await using var client = await UserAsync(_second!, new TestUser(player.Id, TestSessions.TokenFor(_second!.Services, player.Id, player.Ticket), player.Ticket));

        Assert.Equal(System.Net.HttpStatusCode.OK, (await api.PostAsync("api/logout", null, player.Ticket)).Status);

        Assert.Equal(Protocol.ErrorCode.SessionEnded, (await client.FailureAsync(Operation.Authenticate)).Code);
    }

    [Fact]
    public async Task PlayersOfARoomOnDifferentNodesHearEachOther()
    {
        var (alice, bob, carol) = (await TestSessions.SignInAsync(_first!.Services), await TestSessions.SignInAsync(_second!.Services), await TestSessions.SignInAsync(_second!.Services));
        await using var aliceRoom = await UserAsync(_first!, alice);
        await using var bobRoom = await UserAsync(_second!, bob);
        await using var carolRoom = await UserAsync(_second!, carol);
        var room = await aliceRoom.SeatAsync(bobRoom, carolRoom);
        await using var aliceVoice = await UserAsync(_first!, alice, RealtimePaths.Voice);
        await using var bobVoice = await UserAsync(_second!, bob, RealtimePaths.Voice);
        await using var carolVoice = await UserAsync(_second!, carol, RealtimePaths.Voice);
        foreach (var v in new[] { aliceVoice, bobVoice, carolVoice })
        {
            await v.SendAsync(new JoinVoice(room));
            await v.NextAsync<VoiceJoined>();
        }

        await aliceVoice.SendAsync(new SendVoice([1]));
        await bobVoice.SendAsync(new SendVoice([2]));
        // Actor n sent packet [n]; carol, on bob's node, hears both, alice's forwarded from the other node.
        foreach (var (listener, senders) in new[] { (bobVoice, new[] { 1 }), (aliceVoice, new[] { 2 }), (carolVoice, new[] { 1, 2 }) })
        {
            var heard = new List<VoiceFrame>();
            while (heard.Count < senders.Length) heard.Add(await listener.NextAsync<VoiceFrame>());
            Assert.Equal(senders, heard.Select(f => f.Sender).Order());
            Assert.All(heard, f => Assert.Equal([(byte)f.Sender], f.Opus));
        }
        // Each node relays to its own members once: nothing more for carol.
        Assert.DoesNotContain(await carolVoice.UntilAsync<Pong>(sendPing: true), f => f is VoiceFrame);
    }

    /// <summary>
    /// A node stopped in order (a rolling restart) takes the rooms that lived on it. The game's own room client,
    /// connected through the other node to such a room, is closed out and reports the lost connection that sends
    /// the game back to its login; players whose room lives on the other node play on.
    /// </summary>
    [Fact]
    public async Task PlayersOfARoomOnAStoppedNodeAreClosedOutAndTheGameClientReportsTheLostConnection()
    {
        // A room made through a node lives there.
        await using var owner = await UserAsync(_second!);
        var lostRoom = Rooms.Name();
        await owner.CreateAsync(lostRoom, Rooms.Settings());
        await using var keeper = await UserAsync(_first!);
        await using var other = await UserAsync(_first!);
        await keeper.SeatAsync(other);

        using var main = new TestMainThread();
        var (id, token) = await TestSessions.SignInAsync(_first!.Services);
        var room = new RoomClient(_first.BaseAddress, main);
        var calls = new RoomRecorder(main);
        await main.RunAsync(() =>
        {
            room.AddCallbackTarget(calls);
            room.Connect(RealtimeAuth.Custom(id, id, token), _first.Services.GetRequiredService<ServerOptions>().RoomAppId, DeploymentDefaults.AppVersion);
        });
        await calls.NextAsync(nameof(IRoomCallbacks.OnConnectedToMaster));
        await main.RunAsync(() => room.JoinRoom(lostRoom));
        await calls.NextAsync(nameof(IRoomCallbacks.OnJoinedRoom));

        await _second!.DisposeAsync();
        _second = null;

        Assert.Equal(DisconnectCause.ConnectionLost, (await calls.NextAsync(nameof(IRoomCallbacks.OnDisconnected)))[0]);
        await owner.Closed;
        await keeper.SendAsync(new RaiseEvent(61, 1, EventReceivers.Others));
        Assert.Equal(1, (int)(await other.NextAsync<EventReceived>(e => e.Code == 61)).Content!);
        await main.RunAsync(() => room.Disconnect());
    }

    private static async Task<WireClient> UserAsync(LoopbackServer node, TestUser? user = null, string path = RealtimePaths.Room)
    {
        var options = node.Services.GetRequiredService<ServerOptions>();
        var (id, token) = user ?? await TestSessions.SignInAsync(node.Services);
        var endpoint = new UriBuilder(node.BaseAddress) { Scheme = "ws", Path = path }.Uri;
        var client = await WireClient.ConnectAsync(endpoint, id);
        await client.SendAsync(WireClient.Auth(options.RoomAppId, DeploymentDefaults.AppVersion, id, id, token));
        await client.NextAsync<Authenticated>();
        return client;
    }

    public async Task DisposeAsync()
    {
        if (_second is not null) await _second.DisposeAsync();
        if (_first is not null) await _first.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
