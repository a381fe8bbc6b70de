/*
 * Covers public matchmaking from the search to the game scene: who shares a room, when bots fill
 * empty seats, and what is left after the server goes away. Each test logs its clients in, calls
 * SearchTable and lets ClientRun.UntilAsync run them until a condition holds. The lone-client test
 * also steps game time by hand to pin down the waits. The tests use the server handed to the
 * class, except the lost-server one, which starts its own.
 */
using Kestrune.Core;
using Kestrune.Online;

namespace Kestrune.EndToEnd.Tests.Matchmaking;

/// <summary>Headless clients log in as guests on the real server and look for public tables.</summary>
public sealed class MatchmakingTests(LoopbackGameServer server) : ClientsTest(server)
{
    [Fact]
    public async Task TwoClientsAskingForTheSameTable_MeetInOneRoomAndStart()
    {
        var (a, b) = (Client(), Client());
        await GameClient.LoginAsync(a, b);

        a.SearchTable(MyGameType.TwoPlayer, MyGameMode.Classic, 500);
        // The first client must be in its room before the second asks, because the checks below
        // rely on it being the creator: owner of the room, with the back button still active.
        await ClientRun.UntilAsync(Clients, () => a.Room.InRoom, "() => a.Room.InRoom");
        b.SearchTable(MyGameType.TwoPlayer, MyGameMode.Classic, 500);
        await ClientRun.UntilAsync(Clients, () => b.Room.InRoom && a.Game.currentPlayersCount == 2 && b.Game.currentPlayersCount == 2, "() => b.Room.InRoom && a.Game.currentPlayersCount == 2 && b.Game.currentPlayersCount == 2");

        Assert.Equal(a.Room.CurrentRoom!.Name, b.Room.CurrentRoom!.Name);
        // Slot 0 of each client's opponent list holds the other player, so the two ids are checked
        // crosswise.
        Assert.Equal(b.Manager.PlayFabId, a.Game.opponentsIDs[0]);
        Assert.Equal(a.Manager.PlayFabId, b.Game.opponentsIDs[0]);
        Assert.True(a.Manager.roomOwner);
        Assert.True(a.Waiting!.Opener.backButton!.ActiveSelf);
        Assert.False(b.Waiting!.Opener.backButton!.ActiveSelf);
        // Both play from the creator's bot script and first seat.
        Assert.Equal(a.Game.botDiceValues, b.Game.botDiceValues);
        Assert.Equal(a.Game.firstPlayerInGame, b.Game.firstPlayerInGame);

        await ClientRun.UntilAsync(Clients, () => a.Scene == "GameScene" && b.Scene == "GameScene", "() => a.Scene == 'GameScene' && b.Scene == 'GameScene'");
        // Two people fill a two-seat table, so no bot id may have slipped in before the start.
        Assert.DoesNotContain(Clients, c => c.Read(() => c.Game.opponentsIDs.Any(id => id?.Contains("_BOT") == true)));
    }

    [Fact]
    public async Task TwoClientsAtAFourSeatTable_FillTheSameSeatsWithBots()
    {
        var (a, b) = (Client(), Client());
        await GameClient.LoginAsync(a, b);
        a.SearchTable(MyGameType.FourPlayer, MyGameMode.Quick, 500);
        await ClientRun.UntilAsync(Clients, () => a.Room.InRoom, "the creator in its room");
        b.SearchTable(MyGameType.FourPlayer, MyGameMode.Quick, 500);
        await ClientRun.UntilAsync(Clients, () => a.Game.currentPlayersCount == 2 && b.Game.currentPlayersCount == 2, "both seated");

        // The master's bot timer, its StartWithBots, every client's own bots, then the start.
        await ClientRun.UntilAsync(Clients, () => a.Scene == "GameScene" && b.Scene == "GameScene", "both in the game scene");

        // Slot 0 is the other human, whose id differs on each client, so it is null here and
        // skipped on both sides. The remaining slots must read _BOT1 and _BOT2 on both clients, or
        // they would disagree about who sits where.
        string?[] expected = [null, "_BOT1", "_BOT2"];
        Assert.Equal(expected[1..], a.Game.opponentsIDs.Skip(1));
        Assert.Equal(expected[1..], b.Game.opponentsIDs.Skip(1));
        // Bots count as players: two humans and two bots make 4, up from the 2 seen before the
        // fill.
        Assert.Equal(4, a.Game.currentPlayersCount);
        Assert.Equal(4, b.Game.currentPlayersCount);
    }

    [Fact]
    public async Task ClientsAskingForDifferentTables_NeverMeet()
    {
        var clients = new[] { Client(), Client(), Client() };
        await GameClient.LoginAsync(clients);

        clients[0].SearchTable(MyGameType.TwoPlayer, MyGameMode.Classic, 500);
        await ClientRun.UntilAsync(Clients, () => clients[0].Room.InRoom, "() => clients[0].Room.InRoom");
        // Each of these searches differs from the first in one respect only, the stake (2000
        // against 500) or the mode (Quick against Classic), so either difference alone must keep
        // players apart.
        clients[1].SearchTable(MyGameType.TwoPlayer, MyGameMode.Classic, 2000);
        clients[2].SearchTable(MyGameType.TwoPlayer, MyGameMode.Quick, 500);
        await ClientRun.UntilAsync(Clients, () => clients.All(c => c.Room.InRoom), "() => clients.All(c => c.Room.InRoom)");

        // Three distinct names, one player in each and every client an owner: each search ended in
        // a room of its own.
        Assert.Equal(3, clients.Select(c => c.Room.CurrentRoom!.Name).Distinct().Count());
        Assert.All(clients, c => Assert.Equal(1, c.Room.CurrentRoom!.PlayerCount));
        Assert.All(clients, c => Assert.True(c.Manager.roomOwner));
    }

    [Fact]
    public async Task LoneClient_GetsItsBotAndTheMatchAfterTheWaits()
    {
        var a = Client();
        await GameClient.LoginAsync(a);
        // The record that opened the menu already holds the new account's initial keys and guest name.
        var record = a.Game.myPlayerData;
        Assert.Equal(5000, a.Read(record.GetCoins));
        Assert.Equal("1", record.data![MyPlayerData.TitleFirstLoginKey].Value);
        // The guest name is Guest and six digits, each from 0 to 8; a 9 would fail the pattern.
        Assert.Matches("^Guest[0-8]{6}$", a.Read(() => a.Game.nameMy));
        a.SearchTable(MyGameType.TwoPlayer, MyGameMode.Master, 10000);
        await ClientRun.UntilAsync(Clients, () => a.Room.InRoom, "() => a.Room.InRoom");

        // The two steps bracket the wait: nothing is logged after 4.9 seconds, and the line is
        // there after 5.1.
        a.Host.Advance(4.9f);
        Assert.DoesNotContain("Close room - add bots", a.Host.Log.Lines);
        a.Host.Advance(0.2f);
        Assert.Contains("Close room - add bots", a.Host.Log.Lines);
        // Closing the room goes through the server, so it is awaited here rather than checked
        // straight after the time step.
        await ClientRun.UntilAsync(Clients, () => a.Room.CurrentRoom is { IsOpen: false, IsVisible: false }, "() => a.Room.CurrentRoom is { IsOpen: false, IsVisible: false }");

        // The second wait is bracketed the same way: no bot line after another 2.8 seconds, and
        // the bot seated once 1.1 more have passed. The scene must not have changed yet, as the
        // start has a delay of its own.
        a.Host.Advance(2.8f);
        Assert.DoesNotContain("Add Bots with delay", a.Host.Log.Lines);
        a.Host.Advance(0.2f + 0.9f);
        Assert.Equal("_BOT0", a.Game.opponentsIDs[0]);
        Assert.Equal(2, a.Game.currentPlayersCount);
        Assert.NotEqual("GameScene", a.Scene);

        a.Host.Advance(3.1f);
        Assert.Equal("GameScene", a.Scene);
        Assert.True(a.Game.gameSceneStarted);
    }

    [Fact]
    public async Task LostServer_ReturnsEveryClientToTheLoginScene()
    {
        // A server of its own: this test stops it.
        var own = new LoopbackGameServer();
        await own.InitializeAsync();
        try
        {
            await LoseTheServer(own);
        }
        finally
        {
            // Runs even when a check fails, so the private server does not outlive the test.
            await own.DisposeAsync();
        }
    }

    private async Task LoseTheServer(LoopbackGameServer own)
    {
        var a = Client(own.BaseAddress);
        await GameClient.LoginAsync(a);
        a.SearchTable(MyGameType.TwoPlayer, MyGameMode.Classic, 500);
        await ClientRun.UntilAsync(Clients, () => a.Room.InRoom, "() => a.Room.InRoom");
        // Kept from before the loss, to show afterwards that this manager was destroyed and
        // another took its place.
        var first = a.Manager;

        await own.StopAsync();

        await ClientRun.UntilAsync(Clients, () => a.Scene == PlayFabManager.LoginSceneName, "() => a.Scene == PlayFabManager.LoginSceneName");
        Assert.Contains(a.Host.Log.Lines, l => l.StartsWith("Disconnected from photon", StringComparison.Ordinal));
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, a.Manager);
        // Returning to login must also clear the match state; a leftover opponent or player count
        // would carry into the next search.
        Assert.Equal([null, null, null], a.Game.opponentsIDs);
        Assert.Equal(0, a.Game.currentPlayersCount);
    }
}
