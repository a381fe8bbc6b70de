using Kestrune.Net.Realtime;
using Kestrune.Platform;
using Kestrune.Protocol;
using Kestrune.Server.Realtime;
using Kestrune.Server.Tests.Backend;
using Kestrune.Server.Tests.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// A node stopped in order (a rolling restart) takes the rooms that lived on it. The game's own room client,
/// connected through the other node to such a room, is closed out and reports the lost connection that sends the
/// game back to its login; a player whose room lives on the other node stays.
/// </summary>
public sealed class NodeStopTests : IAsyncLifetime
{
    private readonly TestMainThread _main = new();
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-rt-stop-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer? _staying;
    private LoopbackServer? _stopping;

    public async Task InitializeAsync()
    {
        var primaryPort = FreePort.Pick();
        _staying = await RealtimeServer.StartHostAsync(_dataDir, [$"--Orleans:SiloPort={primaryPort}"]);
        _stopping = await RealtimeServer.StartHostAsync(_dataDir, [$"--Orleans:PrimarySiloEndpoint=127.0.0.1:{primaryPort}"]);
    }

    [Fact]
    public async Task Players_of_a_room_on_a_stopped_node_are_closed_out_and_the_client_reports_the_lost_connection()
    {
        // A room made through the stopping node lives there; one made through the staying node stays.
        await using var owner = await UserAsync(_stopping!);
        var lostRoom = Rooms.Name();
        await owner.CreateAsync(lostRoom, Rooms.Settings());
        await using var keeper = await UserAsync(_staying!);
        await using var other = await UserAsync(_staying!);
        await keeper.SeatAsync(other);

        var options = _staying!.Services.GetRequiredService<ServerOptions>();
        var (id, token) = await TestSessions.SignInAsync(_staying.Services);
        var room = new RoomClient(_staying.BaseAddress, _main);
        var calls = new RoomRecorder(_main);
        await _main.RunAsync(() =>
        {
            room.AddCallbackTarget(calls);
            room.Connect(RealtimeAuth.Custom(id, id, token), options.RoomAppId, DeploymentDefaults.AppVersion);
        });
        await calls.NextAsync(nameof(IRoomCallbacks.OnConnectedToMaster));
        await _main.RunAsync(() => room.JoinRoom(lostRoom));
        await calls.NextAsync(nameof(IRoomCallbacks.OnJoinedRoom));

        await _stopping!.DisposeAsync();
        _stopping = null;

        Assert.Equal(DisconnectCause.ConnectionLost, (await calls.NextAsync(nameof(IRoomCallbacks.OnDisconnected)))[0]);
        await owner.Closed;
        // The other room plays on.
        await keeper.SendAsync(new RaiseEvent(61, 1, EventReceivers.Others));
        Assert.Equal(1, (int)(await other.NextAsync<EventReceived>(e => e.Code == 61)).Content!);
        await _main.RunAsync(() => room.Disconnect());
    }

    private static async Task<WireClient> UserAsync(LoopbackServer node)
    {
        var options = node.Services.GetRequiredService<ServerOptions>();
        var (id, token) = await TestSessions.SignInAsync(node.Services);
        var client = await WireClient.ConnectAsync(new UriBuilder(node.BaseAddress) { Scheme = "ws", Path = RealtimePaths.Room }.Uri, id);
        await client.SendAsync(WireClient.Auth(options.RoomAppId, DeploymentDefaults.AppVersion, id, id, token));
        await client.NextAsync<Authenticated>();
        return client;
    }

    public async Task DisposeAsync()
    {
        if (_stopping is not null) await _stopping.DisposeAsync();
        if (_staying is not null) await _staying.DisposeAsync();
        _main.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
