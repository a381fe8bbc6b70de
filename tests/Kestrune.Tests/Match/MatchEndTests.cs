/*
 * Plays matches to their end and checks places, prizes, record writes and the results window. The
 * local client's finish comes from calling FinishedGame on the GUI, and a remote human's from a
 * FinishedGame event delivered through the room twin. Most expectations follow from a starting
 * balance of 5000 and a stake of 500, which the match takes before any prize is paid. Call
 * AllReady before playing, since it reports the other humans ready and lets the wait end.
 */
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Match;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Match;

[Collection(SharedStateCollection.Name)]
public class MatchEndTests
{
    private const string B = "C3", C = "F1", D = "D9";

    // opponents, prize texts shown, second prize block shown
    [Theory]
    [InlineData(new[] { B }, "1000", "0", false)]
    [InlineData(new[] { B, C }, "1000", "500", true)]
    [InlineData(new[] { B, C, D }, "1500", "500", true)]
    public void Prizes_on_the_board_follow_the_seat_count(string[] opponents, string first, string second, bool secondShown)
    {
        // With a stake of 500 the shown prizes add up to all stakes except at two seats, where the
        // winner's 1000 is already everything: three seats give 1000 + 500 and four give 1500 +
        // 500.
        using var table = new MatchTable(opponents);
        var gui = table.Gui;
        Assert.Equal(first, gui.firstPrizeText!.Text);
        Assert.Equal(second, gui.secondPrizeText!.Text);
        Assert.Equal(secondShown, gui.SecondPrizeObject!.ActiveSelf);
        // With no second prize, the first block must stand at the second block's position.
        if (!secondShown)
            Assert.Equal(gui.SecondPrizeObject.Position, gui.firstPrizeObject!.Position);
    }

    [Fact]
    public void Four_seats_pay_three_stakes_to_the_winner_and_badge_every_place()
    {
        using var table = new MatchTable([B, C, D]);
        table.AllReady();
        table.Room.Deliver(EnumPhoton.FinishedGame, C, C);
        // Puts the local player on turn by hand, because FinishedGame on the GUI places whoever is
        // playing.
        MatchTable.Game.currentPlayer = table.Gui.playerObjects[table.Seat(MatchTable.Me)];
        table.Gui.FinishedGame();

        Assert.True(table.Frame(C).Crown!.ActiveSelf);
        Assert.False(table.Frame(MatchTable.Me).Crown!.ActiveSelf);
        Assert.Equal("2", table.Frame(MatchTable.Me).PositionLabel!.Text);
        // Second place gets one stake back: 5000 - 500 + 500 = 5000 coins, with earnings up from 0
        // to 500.
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "5000", ["TotalEarnings"] = "500" }, table.Writes[^1]);
        // The client must announce its own finish exactly once.
        Assert.Single(table.Room.RaisedContents(EnumPhoton.FinishedGame), c => Equals(c, MatchTable.Me));
        Assert.Equal(StaticStrings.photonDisconnectTimeoutLong, table.Room.KeepAliveTimes[^1]);
        Assert.True(table.Gui.TIPButtonObject!.ActiveSelf);
        Assert.False(table.ResultsOpen);

        table.Room.Deliver(EnumPhoton.FinishedGame, B, B);
        Assert.False(table.ResultsOpen); // the last human in play is placed by its own client
        // D is the last seat and still has to announce itself; only then do the results open with
        // all four places.
        table.Room.Deliver(EnumPhoton.FinishedGame, D, D);
        Assert.True(table.ResultsOpen);
        Assert.Equal(new[] { C, MatchTable.Me, B, D }, table.Gui.playersFinished.Select(s => s.id));
        Assert.Equal("4", table.Frame(D).PositionLabel!.Text);
        Assert.Equal(2, table.Writes.Length); // third and fourth places write nothing
    }

    [Fact]
    public void A_two_seat_win_pays_twice_the_stake_and_counts_a_two_player_win()
    {
        using var table = new MatchTable([B], MyGameType.TwoPlayer);
        table.AllReady();
        table.Gui.FinishedGame(); // my turn: my last pawn is home

        // Two stakes go to the winner: 5000 - 500 + 1000 = 5500 coins. The earnings count the
        // whole 1000, not the net gain of 500.
        Assert.Equal(new Dictionary<string, string>
        {
            ["Coins"] = "5500", ["TotalEarnings"] = "1000", ["TwoPlayerWins"] = "1",
        }, table.Writes[^1]);
        Assert.Equal(1, table.Played(MatchArt.Win));
        // The last human in play is placed by its own client, whose announcement ends the match here.
        Assert.False(table.ResultsOpen);
        table.Room.Deliver(EnumPhoton.FinishedGame, B, B);
        Assert.True(table.ResultsOpen);
        // Only the winner's row carries a prize; the winner is up by the opponent's stake.
        var window = table.Gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!;
        Assert.Equal(["+1 000", ""], window.prizeText.Take(2).Select(l => l!.Text));
        Assert.Equal("+500", window.coinChangeText!.Text);
    }

    [Fact]
    public void Announcements_of_a_seat_already_placed_or_of_nobody_change_nothing()
    {
        using var table = new MatchTable([B, C, D]);
        table.AllReady();
        table.Room.Deliver(EnumPhoton.FinishedGame, B, B);
        table.Room.Deliver(EnumPhoton.FinishedGame, B, B);
        // An id without a seat, sent by B because the twin needs a sender who is in the room.
        table.Room.Deliver(EnumPhoton.FinishedGame, "ZZ", B);
        Assert.Single(table.Gui.playersFinished);
        // Three deliveries take off one seat only: 4 - 1 = 3.
        Assert.Equal(3, table.Gui.ActivePlayersInRoom);
    }

    [Fact]
    public void When_every_opponent_leaves_the_local_player_wins_at_once()
    {
        using var table = new MatchTable([B, C]);
        table.AllReady();
        // Two players remain after the first departure, so the match must go on.
        table.Room.Leave(B);
        Assert.False(table.ResultsOpen);
        table.Room.Leave(C);

        Assert.True(table.ResultsOpen);
        Assert.Equal(new[] { MatchTable.Me }, table.Gui.playersFinished.Select(s => s.id));
        Assert.Equal("5500", table.Writes[^1]["Coins"]); // 5000 - 500 + 2 * 500 at three seats
        Assert.All(table.Gui.PlayersTimers, t => Assert.False(t.ActiveSelf));
    }

    [Fact]
    public void Opponents_gone_before_the_first_turn_place_the_local_player_first()
    {
        // The empty room list leaves B named as an opponent but absent from the room, as if B had
        // left while the scene loaded. AllReady is not needed, since the match ends during
        // construction.
        using var table = new MatchTable([B], MyGameType.TwoPlayer, inRoom: []);
        Assert.True(table.ResultsOpen);
        // The prize is still two stakes, 2 * 500.
        Assert.Equal("1000", table.Writes[^1]["TotalEarnings"]);
    }

    [Fact]
    public void After_the_local_player_finishes_the_bots_play_on_and_the_last_bot_is_appended()
    {
        using var table = new MatchTable(["_BOT0", "_BOT1", "_BOT2"], firstPlayer: 3);
        table.AllReady();
        // The finishing order checked below holds only if the local player has the first turn.
        Assert.Equal(MatchTable.Me, table.CurrentId);
        table.Gui.FinishedGame();
        Assert.True(table.Gui.TIPButtonObject!.ActiveSelf);
        Assert.Equal("_BOT0", table.CurrentId);

        // The bots finish one by one on this client's own board.
        table.Gui.FinishedGame();
        Assert.Equal("_BOT1", table.CurrentId);
        Assert.False(table.ResultsOpen);
        // This third call places _BOT1. Only _BOT2 is left then, and it gets fourth place without
        // a finish of its own.
        table.Gui.FinishedGame();

        Assert.True(table.ResultsOpen);
        Assert.Equal(new[] { MatchTable.Me, "_BOT0", "_BOT1", "_BOT2" }, table.Gui.playersFinished.Select(s => s.id));
        // Single also proves that the bots' finishes, played on this client, write no earnings to
        // the local player's record.
        Assert.Equal("1500", table.Writes.Single(w => w.ContainsKey("TotalEarnings"))["TotalEarnings"]);
    }

    [Fact]
    public void A_human_finishing_passes_the_turn_on_every_client()
    {
        using var table = new MatchTable([B, "_BOT0", "_BOT1"], firstPlayer: 3);
        // Seat order differs from the opponent list: B is first in the list but sits at index 3.
        Assert.Equal(B, table.SeatIds[3]);
        table.AllReady();
        table.Room.Deliver(EnumPhoton.FinishedGame, B, B);
        // The content is B's own seat index, and the turn must move on from there to a bot rather
        // than stay with the finished player.
        table.Room.Deliver(EnumPhoton.NextPlayerTurn, table.Seat(B), B);
        Assert.Equal("_BOT0", table.CurrentId);
    }

    [Fact]
    public void Leave_after_placing_opens_the_results_and_leave_there_leaves_the_room()
    {
        using var table = new MatchTable([B, C]);
        table.AllReady();
        table.Gui.FinishedGame();
        // False comes from the board and true from the results window: the first opens the
        // results, the second really leaves.
        table.Gui.LeaveGame(false);
        Assert.True(table.ResultsOpen);
        Assert.False(table.Room.LeftRoom);

        table.Gui.LeaveGame(true);
        // The menu scene becomes active only after frames have run.
        table.Host.RunFrames(2);
        Assert.True(table.Room.LeftRoom);
        Assert.Equal("MenuScene", table.Host.Engine.Scenes.ActiveSceneName);
        // This is the local preference, not the record's "GamesPlayed" of 3. Without a stored
        // value the read gives 1, so 2 proves that the count was written.
        Assert.Equal(2, Kestrune.Engine.PlayerPrefs.GetInt("GamesPlayed", 1));
        // The opponent slots are emptied, so the next match does not start with the old ids.
        Assert.Equal([null, null, null], MatchTable.Game.opponentsIDs);
    }

    [Fact]
    public void A_player_leaving_after_the_results_opened_changes_nothing()
    {
        using var table = new MatchTable([B, C]);
        table.AllReady();
        table.Room.Deliver(EnumPhoton.FinishedGame, B, B);
        // Both opponents are placed, which leaves only the local player, so the results open
        // without a local finish.
        table.Room.Deliver(EnumPhoton.FinishedGame, C, C);
        Assert.True(table.ResultsOpen);
        table.Room.Leave(B);
        Assert.True(table.Frame(B).finished);
        // The frame keeps its finished state, and the marker for a departed player stays off.
        Assert.False(table.Frame(B).leftRoomObject!.ActiveSelf);
    }

    [Fact]
    public void Sharing_saves_the_screenshot_in_the_cache_and_hands_it_to_the_share_sheet()
    {
        using var table = new MatchTable([B]);
        // Installed after the table, whose host has its own services, and kept in a variable so
        // the handed-over share can be read.
        var sheet = new Kestrune.Platform.HeadlessShareSheet(table.Host.Engine.MainThread);
        Kestrune.Platform.Services.Share = sheet;
        table.Gui.ShareScreenShot();
        // Capturing, saving and sharing need frames to run, and the log line comes only with the
        // share sheet's answer.
        table.Host.RunFrames(3);
        var device = (Kestrune.Platform.HeadlessDevice)Kestrune.Platform.Services.Device;
        var path = Path.Combine(device.TemporaryCachePath, "FlintmereLudo.png");
        Assert.True(File.Exists(path));
        var share = Assert.Single(sheet.Shares);
        Assert.Equal((path, "Subject goes here",
            StaticStrings.ShareScreenShotText + " https://play.google.com/store/apps/details?id=com.orvalin.kestrune"), share);
        Assert.Contains("Share result: Shared, selected app: headless", table.Host.Log.Lines);
    }
}
