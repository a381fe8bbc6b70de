/*
 * Tests the default lobby as its members see it: which room changes reach them, what a newcomer is
 * sent, and what happens to the rooms of a lost node. Clients of one shared server create and
 * change rooms, and a watcher in the lobby waits, through the helper at the end, for an update
 * that shows the expected state. Each test works in rooms of its own and looks only for their
 * names, so rooms left by other tests don't disturb it.
 */
using System.Net;
using Kestrune.Protocol;
using Kestrune.Server.Grains;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The default lobby's room list and its throttled updates.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class LobbyTests(RealtimeServer server)
{
    [Fact]
    public async Task LobbyMembersSeeListedPropertiesCountsAndStateChanges()
    {
        await using var watcher = await server.RoomUserAsync();
        await using var owner = await server.RoomUserAsync();
        await using var guest = await server.RoomUserAsync();
        await watcher.SendAsync(new JoinLobby());
        await watcher.NextAsync<JoinedLobby>();
        // The full list is taken first, so that what is awaited below are updates to it.
        await watcher.NextAsync<RoomListUpdate>(u => u.Full);

        var name = Rooms.Name();
        var props = new Dictionary<string, object?> { ["pc"] = 250, ["secret"] = "not listed" };
        // Both properties are set on the room but only "pc" is named as listed, so "secret" must
        // be missing from what the watcher gets.
        await owner.CreateAsync(name, Rooms.Settings(4, props, ["pc"]));
        var listed = await Appears(watcher, name, r => !r.Removed);
        // The creator holds a seat from the start, hence a count of 1 out of 4.
        Assert.Equal((1, 4, true), (listed.PlayerCount, listed.MaxPlayers, listed.IsOpen));
        Assert.Equal(new Dictionary<string, object?> { ["pc"] = 250 }, listed.ListedProperties);

        await guest.JoinAsync(name);
        await Appears(watcher, name, r => r.PlayerCount == 2);
        await owner.SendAsync(new SetRoomOpen(false));
        await Appears(watcher, name, r => !r.IsOpen);
        // Hiding a room reaches the lobby as a removal, although the room still exists with both
        // players in it.
        await owner.SendAsync(new SetRoomVisible(false));
        await Appears(watcher, name, r => r.Removed);
    }

    [Fact]
    public async Task AJoinerOfTheLobbyGetsTheWholeListAndEnteringARoomLeavesTheLobby()
    {
        await using var owner = await server.RoomUserAsync();
        await using var late = await server.RoomUserAsync();
        var name = await owner.SeatAsync();

        await late.SendAsync(new JoinLobby());
        await late.NextAsync<JoinedLobby>();
        var full = await late.NextAsync<RoomListUpdate>(u => u.Full);
        Assert.Contains(full.Rooms, r => r.Name == name);

        await late.SendAsync(new JoinRoom(name));
        var order = await late.UntilAsync<JoinedRoom>();
        // List updates may still arrive before the lobby is left, so they are skipped; the first
        // other frame has to be LeftLobby.
        Assert.IsType<LeftLobby>(order.SkipWhile(f => f is RoomListUpdate).First());
    }

    [Fact]
    public async Task RoomsThatLivedOnALostNodeLeaveTheListAndTheOthersStay()
    {
        await using var watcher = await server.RoomUserAsync();
        await using var owner = await server.RoomUserAsync();
        await watcher.SendAsync(new JoinLobby());
        await watcher.NextAsync<JoinedLobby>();
        var here = await owner.SeatAsync();
        await Appears(watcher, here, r => !r.Removed);
        // A room of another node, which dies without a word to the lobby.
        var lobby = server.Server.Services.GetRequiredService<IGrainFactory>().GetGrain<ILobbyGrain>(ILobbyGrain.Default);
        // No silo runs at this address. It only serves as an identity: the listing carries it, and
        // NodeLost names the same one to drop that listing.
        var node = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 1), 1);
        var there = Rooms.Name();
        await lobby.Relist(new RoomListing(there, [], 2, 4, true, true, false, 1, node));
        await Appears(watcher, there, r => r.PlayerCount == 2);

        await lobby.NodeLost(node);
        await Appears(watcher, there, r => r.Removed);
        await using var late = await server.RoomUserAsync();
        await late.SendAsync(new JoinLobby());
        var full = await late.NextAsync<RoomListUpdate>(u => u.Full);
        // The room seated through the real server has another node's address, so it must survive
        // the loss.
        Assert.Contains(full.Rooms, r => r.Name == here);
        Assert.DoesNotContain(full.Rooms, r => r.Name == there);
    }

    /// <summary>
    /// Waits for an update in which the named room satisfies the given state, and returns that
    /// room's entry. The state is part of the wait because updates are throttled and an earlier one
    /// may still show the old values.
    /// </summary>
    private static async Task<RoomInfo> Appears(WireClient c, string name, Func<RoomInfo, bool> state)
    {
        var update = await c.NextAsync<RoomListUpdate>(u => u.Rooms.Any(r => r.Name == name && state(r)));
        // Single also fails the test if one update lists the same room twice.
        return update.Rooms.Single(r => r.Name == name);
    }
}
