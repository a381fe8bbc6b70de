/*
 * Checks the room protocol frame by frame, from the first create to the change of master after a
 * leave. Each test opens its own connections with RoomUserAsync, acts through the Rooms helpers or
 * raw frames, and reads the answers and the pushes to the other players. Refusals are read with
 * FailureAsync for the operation that was sent. Room names are fresh or chosen by the server, so
 * tests that share the server do not meet in a room.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>Creating, joining and leaving rooms; players, actor numbers and the master client.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class RoomLifecycleTests(RealtimeServer server)
{
    [Fact]
    public async Task PlayersSeeEachOtherWithServerFixedNicknamesAndActorNumbers()
    {
        await using var a = await server.RoomUserAsync();
        await using var b = await server.RoomUserAsync();
        var name = Rooms.Name();
        // Only "pc" is listed for the lobby below, yet both properties must reach a player who
        // joins.
        var props = new Dictionary<string, object?> { ["pc"] = 500, ["bt"] = "1,2;2.0,2.5" };

        var created = await a.CreateAsync(name, Rooms.Settings(4, props, ["pc"]));
        Assert.True(created.Created);
        // The creator gets actor number 1 and is the master from the start.
        Assert.Equal((name, 1, 1), (created.Room.Name, created.LocalActor, created.Room.MasterActor));

        var joined = await b.JoinAsync(name);
        Assert.False(joined.Created);
        Assert.Equal(2, joined.LocalActor);
        Assert.Equal([(1, a.UserId), (2, b.UserId)], joined.Room.Players.Select(p => (p.Actor, p.NickName)));
        Assert.Equal(500, joined.Room.CustomProperties["pc"]);
        Assert.Equal("1,2;2.0,2.5", joined.Room.CustomProperties["bt"]);

        var entered = await a.NextAsync<PlayerEntered>();
        // The push to a carries the same number and nickname that b was told in its own join
        // answer.
        Assert.Equal(new PlayerInfo(2, b.UserId, b.UserId), entered.Player);

        await b.LeaveAsync();
        Assert.Equal(2, (await a.NextAsync<PlayerLeft>()).Actor);
    }

    // columns: how the room is made unjoinable, the refusal a by-name join gets
    [Theory]
    [InlineData("closed", ErrorCode.RoomClosed)]
    [InlineData("full", ErrorCode.RoomFull)]
    [InlineData("gone", ErrorCode.RoomNotFound)]
    [InlineData("never", ErrorCode.RoomNotFound)]
    public async Task JoinByNameIsRefusedWhenClosedFullOrGone(string state, ErrorCode expected)
    {
        await using var owner = await server.RoomUserAsync();
        await using var second = await server.RoomUserAsync();
        await using var late = await server.RoomUserAsync();
        var name = Rooms.Name();
        // With room for two, the owner and second fill it in the "full" case; in the other cases a
        // seat stays free, so fullness can't be the reason for the refusal.
        if (state != "never") await owner.CreateAsync(name, Rooms.Settings(max: 2));
        // Waiting for the state change makes sure the room is closed before late tries to join.
        if (state == "closed") { await owner.SendAsync(new SetRoomOpen(false)); await owner.NextAsync<RoomStateChanged>(); }
        if (state == "full") await second.JoinAsync(name);
        // The owner was alone, so its leave ends the room, and LeaveAsync returns only once the
        // server has confirmed it.
        if (state == "gone") await owner.LeaveAsync();

        await late.SendAsync(new JoinRoom(name));
        Assert.Equal(expected, (await late.FailureAsync(Operation.JoinRoom)).Code);
    }

    [Fact]
    public async Task ANameIsTakenWhileItsRoomLivesAndFreeAfterItsLastPlayerLeaves()
    {
        await using var a = await server.RoomUserAsync();
        await using var b = await server.RoomUserAsync();
        // Called without others, SeatAsync leaves a as the only player, so a's leave below is the
        // last one.
        var name = await a.SeatAsync();

        await b.SendAsync(new CreateRoom(name, Rooms.Settings()));
        Assert.Equal(ErrorCode.RoomNameTaken, (await b.FailureAsync(Operation.CreateRoom)).Code);

        await a.LeaveAsync();
        var again = await b.CreateAsync(name, Rooms.Settings());
        // Only b is in the room, so this is a new room under the old name and not the earlier one
        // reopened.
        Assert.Equal([b.UserId], again.Room.Players.Select(p => p.UserId));
    }

    [Fact]
    public async Task AConnectionIsInOneRoomAtATime()
    {
        await using var a = await server.RoomUserAsync();
        await a.CreateAsync(null, Rooms.Settings());

        await a.SendAsync(new CreateRoom(null, Rooms.Settings()));
        Assert.Equal(ErrorCode.AlreadyInRoom, (await a.FailureAsync(Operation.CreateRoom)).Code);
        // The key matches no room, so AlreadyInRoom instead of a failed match shows that
        // membership is what refuses the request.
        await a.SendAsync(new JoinRandomRoom(Rooms.Key(), 0));
        Assert.Equal(ErrorCode.AlreadyInRoom, (await a.FailureAsync(Operation.JoinRandomRoom)).Code);
    }

    [Fact]
    public async Task TheServiceNamesUnnamedRoomsUniquely()
    {
        await using var a = await server.RoomUserAsync();
        await using var b = await server.RoomUserAsync();
        // A null name asks the server to choose one.
        var first = await a.CreateAsync(null, Rooms.Settings());
        var second = await b.CreateAsync(null, Rooms.Settings());
        Assert.NotEqual(first.Room.Name, second.Room.Name);
        Assert.False(string.IsNullOrEmpty(first.Room.Name));
    }

    [Fact]
    public async Task WhenTheMasterLeavesTheLowestRemainingActorBecomesMaster()
    {
        await using var a = await server.RoomUserAsync();
        await using var b = await server.RoomUserAsync();
        await using var c = await server.RoomUserAsync();
        // SeatAsync joins the others one after another, so b is actor 2 and c is actor 3.
        var name = await a.SeatAsync(b, c);

        await a.LeaveAsync();
        foreach (var other in new[] { b, c })
        {
            // Takes all pushes up to the switch, so that the order of leave and switch can be
            // compared; b may also have seen c enter.
            var pushes = await other.UntilAsync<MasterSwitched>();
            var left = pushes.OfType<PlayerLeft>().Single(l => l.Actor == 1);
            var switched = pushes.OfType<MasterSwitched>().Single();
            Assert.Equal((1, 2), (left.Actor, switched.Actor));
            Assert.True(pushes.IndexOf(left) < pushes.IndexOf(switched), "the leave is reported before the switch");
        }

        await using var d = await server.RoomUserAsync();
        var joined = await d.JoinAsync(name);
        // The new player gets 4 although 1 is free again: a number is not reused while the room
        // lives. The master stays actor 2.
        Assert.Equal((2, 4), (joined.Room.MasterActor, joined.LocalActor));
    }

    [Fact]
    public async Task ClosingAndHidingReachEveryPlayer()
    {
        await using var a = await server.RoomUserAsync();
        await using var b = await server.RoomUserAsync();
        var name = await a.SeatAsync(b);

        // b joined second and is not the master, so this also shows that any player may close or
        // hide the room.
        await b.SendAsync(new SetRoomOpen(false));
        // The first flag is open, the second visible: closing gives (false, true), and hiding
        // afterwards gives (false, false).
        Assert.Equal(new RoomStateChanged(false, true), await a.NextAsync<RoomStateChanged>());
        await b.SendAsync(new SetRoomVisible(false));
        Assert.Equal(new RoomStateChanged(false, false), await a.NextAsync<RoomStateChanged>());
        // b is sent its own changes too, so the predicate skips the earlier (false, true).
        Assert.Equal(new RoomStateChanged(false, false), await b.NextAsync<RoomStateChanged>(s => !s.IsVisible));
    }
}
