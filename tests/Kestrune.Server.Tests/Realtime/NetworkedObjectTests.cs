/*
 * Tests objects spawned by players in a room: who is told of them, what later joiners see, and who
 * may remove them. One client creates the room and spawns, and the others check the frames they
 * receive. A view id ties an object's spawn, its place in the room's snapshot and its removal
 * together.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>Objects a player spawns: replicated to all, later joiners included, gone with their owner.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class NetworkedObjectTests(RealtimeServer server)
{
    [Fact]
    public async Task SpawnedObjectsReachEveryoneAndLeaveWithTheirOwner()
    {
        await using var owner = await server.RoomUserAsync();
        await using var early = await server.RoomUserAsync();
        await using var late = await server.RoomUserAsync();
        var name = await owner.SeatAsync(early);

        await owner.SendAsync(new Instantiate("Player", new[] { 0, 0 }));
        var mine = (await owner.NextAsync<ObjectSpawned>()).Object;
        var seen = (await early.NextAsync<ObjectSpawned>()).Object;
        // Each client decodes its own Data array, and arrays compare by reference, so Data is made
        // the same before the records are compared. Its contents are therefore not checked here.
        Assert.Equal(mine, seen with { Data = mine.Data });
        // The owner created the room and so is actor 1.
        Assert.Equal((1, "Player"), (seen.OwnerActor, seen.Prefab));

        var joined = await late.JoinAsync(name);
        // A late joiner gets the object in the room's snapshot with the join, not as a separate
        // spawn.
        Assert.Equal(mine.ViewId, Assert.Single(joined.Room.Objects).ViewId);

        await owner.LeaveAsync();
        foreach (var other in new[] { early, late })
            Assert.Equal(mine.ViewId, (await other.NextAsync<ObjectRemoved>()).ViewId);
        // The early client stays, which keeps the room alive for the last one to join. An empty
        // list there shows that the object has left the room's state too.
        await late.LeaveAsync();
        await using var last = await server.RoomUserAsync();
        Assert.Empty((await last.JoinAsync(name)).Room.Objects);
    }

    [Fact]
    public async Task OnlyTheOwnerDestroysAnObject()
    {
        await using var owner = await server.RoomUserAsync();
        await using var other = await server.RoomUserAsync();
        var name = await owner.SeatAsync(other);
        await owner.SendAsync(new Instantiate("Player", null));
        // The other player learns the id from the spawn, so its request below names an object that
        // really exists.
        var obj = (await other.NextAsync<ObjectSpawned>()).Object;

        await other.SendAsync(new DestroyObject(obj.ViewId));
        Assert.Equal(ErrorCode.NotObjectOwner, (await other.FailureAsync(Operation.DestroyObject)).Code);
        await owner.SendAsync(new DestroyObject(obj.ViewId));
        // The removal after the owner's request also shows that the refused one left the object in
        // place.
        Assert.Equal(obj.ViewId, (await other.NextAsync<ObjectRemoved>()).ViewId);
    }
}
