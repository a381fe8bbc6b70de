/*
 * Starts a server, connects a room client and a chat client to it, then disposes the server and
 * checks what each client reports. Recorders registered as callback targets collect the calls, and
 * the test awaits them by name. Client calls are made through the test's main thread, where the
 * callbacks are expected as well.
 */
using Kestrune.Net.Chat;
using Kestrune.Net.Realtime;
using Kestrune.Platform;
using Kestrune.Protocol;
using Kestrune.Server.Tests.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>A server that goes away: both clients report the loss, once each, on the main thread.</summary>
public sealed class LostConnectionTests : IDisposable
{
    private readonly TestMainThread _main = new();
    /// <summary>
    /// A folder of its own for each run, since the test starts and stops its own host instead of
    /// sharing one.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-rt-lost-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task AServerThatStopsIsReportedOnceByEachClient()
    {
        var host = await RealtimeServer.StartHostAsync(_dataDir);
        var options = host.Services.GetRequiredService<ServerOptions>();
        var token = (await TestSessions.SignInAsync(host.Services, "lost-1")).Token;
        var room = new RoomClient(host.BaseAddress, _main);
        var chat = new ChatClient(host.BaseAddress, _main);
        var roomCalls = new RoomRecorder(_main);
        var chatCalls = new ChatRecorder(_main);
        var auth = RealtimeAuth.Custom("lost-1", "lost-1", token);
        await _main.RunAsync(() =>
        {
            // The recorders are added before Connect so that no callback can come before there is
            // a target for it.
            room.AddCallbackTarget(roomCalls);
            chat.AddCallbackTarget(chatCalls);
            room.Connect(auth, options.RoomAppId, DeploymentDefaults.AppVersion);
            chat.Connect(auth, options.ChatAppId, DeploymentDefaults.AppVersion);
        });
        // Both clients have to be connected before the server goes; otherwise the test would see a
        // failed connect and not a lost connection.
        await roomCalls.NextAsync(nameof(IRoomCallbacks.OnConnectedToMaster));
        await chatCalls.NextAsync(nameof(IChatCallbacks.OnConnected));

        await host.DisposeAsync();

        Assert.Equal(DisconnectCause.ConnectionLost, (await roomCalls.NextAsync(nameof(IRoomCallbacks.OnDisconnected)))[0]);
        Assert.Equal(DisconnectCause.ConnectionLost, (await chatCalls.NextAsync(nameof(IChatCallbacks.OnDisconnected)))[0]);
        // Disconnecting after the loss must not produce a second OnDisconnected, which the counts
        // below check.
        await _main.RunAsync(() => { room.Disconnect(); chat.Disconnect(); });
        // An empty turn on the main thread, taken before counting, gives a late callback the
        // chance to show up.
        await _main.RunAsync(() => { });
        Assert.Equal(1, roomCalls.Count(nameof(IRoomCallbacks.OnDisconnected)));
        Assert.Equal(1, chatCalls.Count(nameof(IChatCallbacks.OnDisconnected)));
        Assert.Equal(ChatState.Disconnected, chat.State);
        Assert.False(room.IsConnected);
        Assert.Empty(roomCalls.OffMainThread.Concat(chatCalls.OffMainThread));
    }

    public void Dispose()
    {
        _main.Dispose();
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
