/*
 * Tests joining a random room by a key that rooms list in the lobby. Clients create rooms under a
 * fresh key, others ask for a match, and the answer is either JoinedRoom or Failed with NoMatch.
 * The fresh key keeps each test apart from rooms that other tests leave on the shared server.
 * Besides the filter itself, the tests cover many joiners at once and a seat that becomes free
 * again.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>Random joins by a filter on lobby-listed properties.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class MatchmakingTests(RealtimeServer server)
{
    [Fact]
    public async Task SameKeyMeetsAndAnyOtherKeyDoesNot()
    {
        await using var a = await server.RoomUserAsync();
        await using var b = await server.RoomUserAsync();
        await using var c = await server.RoomUserAsync();
        var key = Rooms.Key();

        // The search comes before any room has the key, which shows that a failed search creates
        // no room.
        Assert.Equal(ErrorCode.NoMatch, Assert.IsType<Failed>(await a.JoinRandomAsync(key)).Code);
        var created = await a.CreateListedAsync(key, max: 2);

        // The same property with one more character: a value that merely starts with the right key
        // must not match.
        var otherStake = new Dictionary<string, object?> { ["m"] = (string)key["m"]! + "0" };
        Assert.Equal(ErrorCode.NoMatch, Assert.IsType<Failed>(await c.JoinRandomAsync(otherStake)).Code);
        // The right key with another maximum fails too: the room was made for 2 and the search
        // asks for 4.
        Assert.Equal(ErrorCode.NoMatch, Assert.IsType<Failed>(await c.JoinRandomAsync(key, max: 4)).Code);

        var joined = Assert.IsType<JoinedRoom>(await b.JoinRandomAsync(key));
        Assert.Equal(created.Room.Name, joined.Room.Name);
        // The joiner gets the room's custom properties with the answer, without asking for them.
        Assert.Equal("1,2;2.1,2.2", joined.Room.CustomProperties["bt"]);
    }

    [Fact]
    public async Task ClosedHiddenAndUnlistedRoomsAreNotFound()
    {
        await using var closed = await server.RoomUserAsync();
        await using var hidden = await server.RoomUserAsync();
        await using var unlisted = await server.RoomUserAsync();
        await using var seeker = await server.RoomUserAsync();
        var key = Rooms.Key();
        // Each of the three rooms has the key and free seats but misses one condition: this one is
        // closed, the next is hidden, and the last never names the key among its listed
        // properties.
        await closed.CreateAsync(null, Rooms.Settings(4, new(key), key.Keys.ToArray(), open: false));
        await hidden.CreateAsync(null, Rooms.Settings(4, new(key), key.Keys.ToArray(), visible: false));
        await unlisted.CreateAsync(null, Rooms.Settings(4, new(key)));

        // A single search covers all three, since a match with any one of them would give
        // JoinedRoom.
        Assert.Equal(ErrorCode.NoMatch, Assert.IsType<Failed>(await seeker.JoinRandomAsync(key)).Code);
    }

    [Fact]
    public async Task ConcurrentJoinersFillEveryRoomExactlyToItsMaximum()
    {
        // Each creator takes one of the 4 seats, so 5 rooms leave 5 * 3 = 15 free. With 15 + 3 =
        // 18 joiners, exactly 3 must go away empty-handed.
        const int rooms = 5, seats = 4;
        var key = Rooms.Key();
        var creators = new List<WireClient>();
        var joiners = new List<WireClient>();
        try
        {
            for (var i = 0; i < rooms; i++)
            {
                creators.Add(await server.RoomUserAsync());
                await creators[i].CreateListedAsync(key, seats);
            }
            for (var i = 0; i < rooms * (seats - 1) + 3; i++) joiners.Add(await server.RoomUserAsync());

            // All searches run at the same time, so joiners compete for the last seats of the same
            // rooms.
            var outcomes = await Task.WhenAll(joiners.Select(j => j.JoinRandomAsync(key)));

            var joined = outcomes.OfType<JoinedRoom>().ToList();
            // Fewer than 15 would mean that a joiner was refused while a seat was free, more that
            // a room was overfilled.
            Assert.Equal(rooms * (seats - 1), joined.Count);
            Assert.All(outcomes.OfType<Failed>(), f => Assert.Equal(ErrorCode.NoMatch, f.Code));
            Assert.All(joined.GroupBy(j => j.Room.Name), g => Assert.Equal(seats - 1, g.Count()));
            // Together with 3 joiners in each group, this shows that all 5 rooms were filled and
            // no other room was joined.
            Assert.Equal(rooms, joined.Select(j => j.Room.Name).Distinct().Count());
            // Actor numbers of one room are distinct: no seat was handed out twice.
            Assert.All(joined.GroupBy(j => j.Room.Name), g => Assert.Equal(seats - 1, g.Select(j => j.LocalActor).Distinct().Count()));
        }
        finally
        {
            // The lists are filled as clients connect, so this also disposes those already
            // connected when a later step throws.
            foreach (var c in creators.Concat(joiners)) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task ARoomThatFreesASeatIsFoundAgain()
    {
        await using var a = await server.RoomUserAsync();
        await using var b = await server.RoomUserAsync();
        await using var c = await server.RoomUserAsync();
        var key = Rooms.Key();
        var room = await a.CreateListedAsync(key, max: 2);
        Assert.IsType<JoinedRoom>(await b.JoinRandomAsync(key));
        // The room is full with a and b, so the later success can come only from the freed seat.
        Assert.Equal(ErrorCode.NoMatch, Assert.IsType<Failed>(await c.JoinRandomAsync(key)).Code);

        await b.LeaveAsync();
        // Once a hears of the leave, the room itself has handled it, and only the search index may
        // lag behind.
        await a.NextAsync<PlayerLeft>();
        // The room tells its index of the freed seat one way, just after the leave: a search at that moment may miss it
        // (for a while on a machine busy with the rest of the suite).
        var answer = await c.JoinRandomAsync(key);
        // Only NoMatch is tried again, up to 100 times with 50 ms between, so about 5 seconds plus
        // the searches. Any other answer ends the loop and is judged below.
        for (var tries = 0; answer is Failed { Code: ErrorCode.NoMatch } && tries < 100; tries++)
        {
            await Task.Delay(50);
            answer = await c.JoinRandomAsync(key);
        }
        Assert.Equal(room.Room.Name, Assert.IsType<JoinedRoom>(answer).Room.Name);
    }
}
