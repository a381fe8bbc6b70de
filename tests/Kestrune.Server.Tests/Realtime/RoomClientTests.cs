/*
 * Runs RoomClient against a real server and checks which callbacks it raises, in what order, with
 * what arguments and with what client state. Client operations go through _main.RunAsync, and a
 * RoomRecorder added as callback target keeps what comes back, to be awaited by callback name.
 * ConnectedAsync hands a test a client that is already signed in. The tests of a missing
 * connection and of a refused token build their own client, because they need the state before or
 * instead of a successful sign-in.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Net.Realtime;
using Kestrune.Platform;
using Kestrune.Protocol;
using Kestrune.Server.Tests.Client;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The game's room client against the real server: callback order, state, and main-thread delivery.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class RoomClientTests(RealtimeServer server) : IDisposable
{
    private readonly TestMainThread _main = new();

    /// <summary>
    /// Makes a new user per call and returns only after OnConnectedToMaster, so the caller may use
    /// lobby and room operations at once.
    /// </summary>
    private async Task<(RoomClient Client, RoomRecorder Calls)> ConnectedAsync()
    {
        var client = new RoomClient(server.BaseAddress, _main);
        var calls = new RoomRecorder(_main);
        var (id, token) = await server.NewUserAsync();
        await _main.RunAsync(() =>
        {
            // The recorder is added before Connect, so no callback of the connection can come
            // before there is something to record it.
            client.AddCallbackTarget(calls);
            client.SetKeepAliveTime(300f);
            client.Connect(RealtimeAuth.Custom(id, id, token), server.Options.RoomAppId, DeploymentDefaults.AppVersion);
        });
        await calls.NextAsync(nameof(IRoomCallbacks.OnConnectedToMaster));
        // The id is passed as nickname too, which is why the tests below may compare a NickName
        // with a UserId.
        Assert.Equal((id, id), (client.UserId, client.NickName));
        return (client, calls);
    }

    [Fact]
    public async Task TwoClientsMatchPlayAndPartWithEveryCallbackOnTheMainThread()
    {
        var (a, aCalls) = await ConnectedAsync();
        var (b, bCalls) = await ConnectedAsync();
        var filter = Rooms.Key();
        await _main.RunAsync(() => { a.JoinLobby(); b.JoinLobby(); });
        await aCalls.NextAsync(nameof(IRoomCallbacks.OnJoinedLobby));
        await bCalls.NextAsync(nameof(IRoomCallbacks.OnJoinedLobby));

        // The key was made for this test and no room carries it yet, so the random join has to
        // fail with NoMatch.
        await _main.RunAsync(() => a.JoinRandomRoom(filter));
        var failed = (RealtimeError)(await aCalls.NextAsync(nameof(IRoomCallbacks.OnJoinRandomFailed)))[0]!;
        Assert.Equal(RealtimeErrorCode.NoMatch, failed.Code);

        // The room carries the filter's own "m" plus "fp". Only "m" is named as a lobby property;
        // "fp" is checked later, once b is inside the room.
        var options = new RoomOptions { MaxPlayers = 2, LobbyProperties = ["m"], CustomProperties = new(filter) { ["fp"] = 1 } };
        await _main.RunAsync(() => a.CreateRoom(null, options));
        // Listings can change at any moment on a shared server, so OnRoomListUpdate is left out
        // before the order is compared.
        Assert.Equal(["OnLeftLobby", "OnCreatedRoom", "OnJoinedRoom"],
            (await aCalls.SequenceUntilAsync(nameof(IRoomCallbacks.OnJoinedRoom))).Where(n => n != "OnRoomListUpdate"));
        Assert.True(a.IsMasterClient);
        var roomName = a.CurrentRoom!.Name;
        // An update may list only other tests' rooms, so the predicate waits for one that holds
        // this room. Checking b.RoomList straight after creation would race with the push.
        await bCalls.NextAsync(nameof(IRoomCallbacks.OnRoomListUpdate), args => ((IReadOnlyList<RoomListing>)args[0]!).Any(r => r.Name == roomName));
        Assert.Contains(b.RoomList, r => r.Name == roomName && r.PlayerCount == 1 && r.MaxPlayers == 2);

        await _main.RunAsync(() => b.JoinRandomRoom(filter));
        await bCalls.NextAsync(nameof(IRoomCallbacks.OnJoinedRoom));
        var entered = (RoomPlayer)(await aCalls.NextAsync(nameof(IRoomCallbacks.OnPlayerEnteredRoom)))[0]!;
        // a created the room and is actor 1, so b enters as 2; seen from a, b is not the local
        // player.
        Assert.Equal((2, b.UserId, false), (entered.ActorNumber, entered.NickName, entered.IsLocal));
        Assert.Equal([a.UserId, b.UserId], b.CurrentRoom!.Players.Select(p => p.NickName));
        Assert.Equal(1, b.CurrentRoom.CustomProperties["fp"]);
        Assert.False(b.IsMasterClient);

        await _main.RunAsync(() => a.RaiseEvent(180, new object?[] { true, a.UserId }, EventTarget.All));
        await _main.RunAsync(() => b.RaiseEvent(172, 1));
        var mic = await bCalls.NextAsync(nameof(IRoomCallbacks.OnEvent));
        // OnEvent's arguments are the event code, the content and the sender's actor number: here
        // 180, the array and 1 for a.
        Assert.Equal(((byte)180, 1), ((byte)mic[0]!, (int)mic[2]!));
        Assert.Equal(new object?[] { true, a.UserId }, (object?[])mic[1]!);
        // a hears its own 180 and b's 172; two senders, so in either order.
        var heard = new[] { await aCalls.NextAsync(nameof(IRoomCallbacks.OnEvent)), await aCalls.NextAsync(nameof(IRoomCallbacks.OnEvent)) };
        Assert.Contains(heard, e => (byte)e[0]! == 180 && (int)e[2]! == 1);
        Assert.Contains(heard, e => e.SequenceEqual(new object?[] { (byte)172, 1, 2 }));

        await _main.RunAsync(() => a.Instantiate("Player"));
        var spawned = (NetworkedObject)(await bCalls.NextAsync(nameof(IRoomCallbacks.OnObjectSpawned)))[0]!;
        Assert.Equal(("Player", a.UserId, false), (spawned.Prefab, spawned.OwnerNickName, spawned.IsMine));

        await _main.RunAsync(() => a.LeaveRoom());
        // Events and spawns are dropped from the names, leaving the two callbacks of a leave in
        // order: out of the room first, then ready for the next operation.
        Assert.Equal(["OnLeftRoom", "OnConnectedToMaster"], (await aCalls.SequenceUntilAsync(nameof(IRoomCallbacks.OnConnectedToMaster))).Where(n => n != "OnEvent" && n != "OnObjectSpawned"));
        Assert.Null(a.CurrentRoom);
        await bCalls.NextAsync(nameof(IRoomCallbacks.OnObjectRemoved));
        Assert.Equal(a.UserId, ((RoomPlayer)(await bCalls.NextAsync(nameof(IRoomCallbacks.OnPlayerLeftRoom)))[0]!).NickName);
        Assert.Equal(b.UserId, ((RoomPlayer)(await bCalls.NextAsync(nameof(IRoomCallbacks.OnMasterClientSwitched)))[0]!).NickName);
        // b was not master when it joined; with a gone it is the only player left and takes over.
        Assert.True(b.IsMasterClient);
        // The spawned "Player" belonged to a, so it must be gone from b's room as well.
        Assert.Empty(b.CurrentRoom.Objects);

        Assert.Empty(aCalls.OffMainThread);
        Assert.Empty(bCalls.OffMainThread);
        await _main.RunAsync(() => { a.Disconnect(); b.Disconnect(); });
        Assert.Equal(DisconnectCause.ClientDisconnect, (await aCalls.NextAsync(nameof(IRoomCallbacks.OnDisconnected)))[0]);
    }

    /// <summary>
    /// A double, a generic list and an array nested in an object array are the wrong types. The
    /// string is of a type that may be sent, as the match test does, but its 5000 characters are
    /// too many.
    /// </summary>
    public static TheoryData<object?> BadContents() => new() { 1.5, new List<int>(), new object?[] { new[] { 1 } }, new string('x', 5000) };

    [Theory]
    [MemberData(nameof(BadContents))]
    public async Task ContentOfOtherTypesOrTooLargeIsRefusedBeforeSending(object? content)
    {
        var (client, _) = await ConnectedAsync();
        // The exception has to come out of RaiseEvent itself, through RunAsync; a refusal reported
        // later by callback would fail here.
        await Assert.ThrowsAnyAsync<ArgumentException>(() => _main.RunAsync(() => client.RaiseEvent(175, content)));
        // Content 1 is accepted with code 172 in the match test, so here it is the code 200 that
        // is refused.
        await Assert.ThrowsAnyAsync<ArgumentException>(() => _main.RunAsync(() => client.RaiseEvent(200, 1)));
        await _main.RunAsync(client.Disconnect);
    }

    /// <summary>
    /// Connect is never called. Neither operation may throw: JoinRoom reports through its own
    /// OnJoinRoomFailed, RaiseEvent through the general OnOperationFailed, both with NotConnected.
    /// </summary>
    [Fact]
    public async Task OperationsWithoutAConnectionFailThroughTheirCallbacks()
    {
        var client = new RoomClient(server.BaseAddress, _main);
        var calls = new RoomRecorder(_main);
        await _main.RunAsync(() =>
        {
            client.AddCallbackTarget(calls);
            client.JoinRoom("12345678");
            client.RaiseEvent(172, 0);
        });
        Assert.Equal(RealtimeErrorCode.NotConnected, ((RealtimeError)(await calls.NextAsync(nameof(IRoomCallbacks.OnJoinRoomFailed)))[0]!).Code);
        Assert.Equal(RealtimeErrorCode.NotConnected, ((RealtimeError)(await calls.NextAsync(nameof(IRoomCallbacks.OnOperationFailed)))[0]!).Code);
    }

    [Fact]
    public async Task ARefusedTokenEndsTheConnectionOnceWithItsCause()
    {
        var client = new RoomClient(server.BaseAddress, _main);
        var calls = new RoomRecorder(_main);
        await _main.RunAsync(() =>
        {
            client.AddCallbackTarget(calls);
            client.Connect(RealtimeAuth.Custom("me", "me", "not-a-token"), server.Options.RoomAppId, DeploymentDefaults.AppVersion);
        });
        Assert.Equal(DisconnectCause.AuthenticationRefused, (await calls.NextAsync(nameof(IRoomCallbacks.OnDisconnected)))[0]);
        // The connection has already ended, so this Disconnect must not raise a second
        // OnDisconnected.
        await _main.RunAsync(client.Disconnect);
        // An empty turn on the main thread gives a callback queued by Disconnect the chance to run
        // before the counts are read.
        await _main.RunAsync(() => { });
        Assert.Equal((1, 0), (calls.Count(nameof(IRoomCallbacks.OnDisconnected)), calls.Count(nameof(IRoomCallbacks.OnConnectedToMaster))));
    }

    public void Dispose() => _main.Dispose();
}
