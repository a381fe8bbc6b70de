/*
 * Checks how a whole match table seats its players, starts, passes the turn and handles room
 * events, as one client sees them. A test builds a MatchTable, usually calls AllReady to get past
 * the wait for the other clients, then moves the host's time forward or delivers events as if
 * another client had sent them. It then compares the current seat, the events this client raised
 * and the log. A NextPlayerTurn event carries the seat whose turn has ended, not the seat that
 * comes next.
 */
using Kestrune.Core;
using Kestrune.Match;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Match;

/// <summary>
/// MatchTable.Game is static, so each test disposes its table, and the shared collection keeps
/// tests from running side by side.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class TurnFlowTests
{
    private const string B = "C3", C = "F1", Bot = "_BOT2";

    // Each client fills its opponent slots in the order players joined it.
    [Theory]
    [InlineData("A7", new[] { "F1", "C3", "_BOT2" })]
    [InlineData("C3", new[] { "_BOT2", "A7", "F1" })]
    [InlineData("F1", new[] { "C3", "_BOT2", "A7" })]
    public void Every_client_seats_the_table_alike_and_starts_with_the_first_player(string me, string[] joined)
    {
        using var table = new MatchTable(joined, firstPlayer: 2, me: me);
        // The three cases describe one table seen by its three human clients, so the same seat
        // order and the same first player, seat 2, must come out of each.
        Assert.Equal(new[] { "_BOT2", "A7", "C3", "F1" }, table.SeatIds);
        table.AllReady();
        Assert.Equal("C3", table.CurrentId);
        Assert.Equal(table.Seat(me), MatchTable.Game.myPlayerIndex);
        // The local player sits at the bottom left, whatever its seat.
        Assert.Same(table.Gui.Players[0], table.Gui.playerObjects[table.Seat(me)].AvatarObject);
    }

    [Fact]
    public void A_private_table_starts_once_two_clients_are_ready()
    {
        using var table = new MatchTable([B, C, "D9"], MyGameType.Private);
        // The local client counts as ready, but alone it is not enough however long it waits.
        table.Host.Advance(2f);
        Assert.False(table.Gui.AllPlayersReady);

        MatchTable.Ready(B); // one ReadyToPlay received
        table.Host.Advance(0.2f);
        Assert.True(table.Gui.AllPlayersReady);
        Assert.Equal(0, table.Gui.currentPlayerIndex);
    }

    [Fact]
    public void A_two_seat_table_puts_the_opponent_diagonally_across()
    {
        // The opponent goes to position 2, so the frames at 1 and 3 are switched off; avatar and
        // timer have to come from the same position.
        using var table = new MatchTable([B], MyGameType.TwoPlayer);
        var gui = table.Gui;
        Assert.False(gui.Players[1].ActiveSelf);
        Assert.False(gui.Players[3].ActiveSelf);
        Assert.Same(gui.Players[2], gui.playerObjects[table.Seat(B)].AvatarObject);
        Assert.Same(gui.PlayersTimers[2], gui.playerObjects[table.Seat(B)].timer);
        Assert.Equal("name of " + B, table.Frame(B).Name!.Text);
    }

    [Fact]
    public void Starting_charges_the_stake_and_counts_the_game_once()
    {
        using var table = new MatchTable([B], MyGameType.TwoPlayer);
        // Single fails on a second write, so coins and game count must go out together and only
        // once.
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "4500", ["GamesPlayed"] = "4" }, table.Writes.Single());
        // The local copy of the record follows the write, without loading it again.
        Assert.Equal(4500, MatchTable.Game.myPlayerData.GetCoins());
        Assert.Single(table.Room.RaisedContents(EnumPhoton.ReadyToPlay), c => Equals(c, 0));
    }

    [Fact]
    public void Local_timer_pauses_while_dice_roll_and_pawns_move_then_announces_the_timeout()
    {
        using var table = new MatchTable([B, C], firstPlayer: 0);
        table.AllReady();
        Assert.Equal(MatchTable.Me, table.CurrentId);
        Assert.True(MatchTable.Game.isMyTurn);
        Assert.True(table.MyDieEnabled);

        table.Gui.PauseTimers();
        // 60 seconds is far more than a turn, so any time counted while paused would end it.
        table.Host.Advance(60f);
        Assert.Empty(table.Room.RaisedContents(EnumPhoton.NextPlayerTurn));

        // From a full clock the steps reach 14.5, 15.5 and 20.5 seconds: before the warning, after
        // it, and past the end of the turn.
        table.Gui.restartTimer();
        table.Host.Advance(14.5f);
        Assert.Equal(0, table.Played(MatchArt.LowTimeWarning));
        table.Host.Advance(1f);
        Assert.Equal(1, table.Played(MatchArt.LowTimeWarning));
        table.Host.Advance(5f);

        Assert.Equal(new object?[] { table.Seat(MatchTable.Me) }, table.Room.RaisedContents(EnumPhoton.NextPlayerTurn));
        // The turn moves on locally with the announcement; no reply from the room is needed.
        Assert.Equal(B, table.CurrentId);
        Assert.True(MatchTable.Game.stopTimer);
        Assert.False(MatchTable.Game.isMyTurn);
        Assert.False(table.MyDieEnabled);
    }

    [Fact]
    public void The_warning_sounds_once_per_position_in_a_match()
    {
        using var table = new MatchTable([B], MyGameType.TwoPlayer);
        table.AllReady();
        for (int turn = 0; turn < 2; turn++)
        {
            // Each round goes past both the warning and the end of my turn, then B's announcement
            // gives the turn back to me.
            table.Host.Advance(21f); // my turn times out
            table.Room.Deliver(EnumPhoton.NextPlayerTurn, table.Seat(B), B);
        }
        Assert.Equal(MatchTable.Me, table.CurrentId);
        // Two timeouts prove that the warning point was passed twice, although the sound played
        // once.
        Assert.Equal(2, table.Room.RaisedContents(EnumPhoton.NextPlayerTurn).Count());
        Assert.Equal(1, table.Played(MatchArt.LowTimeWarning));
    }

    /// <summary>
    /// Only the client that owns a seat announces its timeout. If others acted on their own copy of
    /// the timer, small differences in time would let clients disagree about the turn.
    /// </summary>
    [Fact]
    public void A_remote_timer_running_out_changes_nothing_here()
    {
        using var table = new MatchTable([B, C], firstPlayer: 1);
        table.AllReady();
        Assert.Equal(B, table.CurrentId);
        table.Host.Advance(60f);
        Assert.Equal(B, table.CurrentId);
        Assert.Empty(table.Room.RaisedContents(EnumPhoton.NextPlayerTurn));
    }

    [Fact]
    public void A_turn_announcement_moves_the_turn_once_and_only_for_the_current_seat()
    {
        using var table = new MatchTable([B, C], firstPlayer: 1);
        table.AllReady();
        table.Room.Deliver(EnumPhoton.NextPlayerTurn, table.Seat(C), C); // not C's turn: dropped
        Assert.Equal(B, table.CurrentId);

        table.Room.Deliver(EnumPhoton.NextPlayerTurn, table.Seat(B), B);
        // By now C has the turn, so a second report that B's turn ended no longer matches the
        // current seat and must not skip C.
        table.Room.Deliver(EnumPhoton.NextPlayerTurn, table.Seat(B), B); // repeated
        Assert.Equal(C, table.CurrentId);
    }

    [Fact]
    public void A_bot_turn_sends_nothing_and_every_client_passes_it_on()
    {
        // The seat order puts the bot first, so it opens the match and the local player follows
        // it.
        using var table = new MatchTable([Bot, B], firstPlayer: 0);
        Assert.Equal(Bot, table.SeatIds[0]);
        table.AllReady();
        Assert.False(MatchTable.Game.isMyTurn);

        table.Gui.SendFinishTurn(); // the board's call after the bot's move
        Assert.Equal(MatchTable.Me, table.CurrentId);
        // Each client makes this call for the bot itself; an announcement on top would be one more
        // report of the same turn.
        Assert.Empty(table.Room.RaisedContents(EnumPhoton.NextPlayerTurn));
    }

    [Fact]
    public void Finished_and_departed_seats_never_get_a_turn()
    {
        // The seats are Me, C3, D9, F1. After C3 finishes and F1 leaves, my turn passes over C3 to
        // D9, and D9's passes over F1 and wraps round to me.
        using var table = new MatchTable([B, C, "D9"], firstPlayer: 0);
        table.AllReady();
        table.Room.Deliver(EnumPhoton.FinishedGame, B, B);
        table.Room.Leave(C);

        table.Host.Advance(21f); // my turn times out
        Assert.Equal("D9", table.CurrentId);
        table.Room.Deliver(EnumPhoton.NextPlayerTurn, table.Seat("D9"), "D9");
        Assert.Equal(MatchTable.Me, table.CurrentId);
    }

    [Fact]
    public void The_current_seat_leaving_hands_its_turn_on()
    {
        using var table = new MatchTable([B, C], firstPlayer: 1);
        table.AllReady();
        // No announcement can come from a client that has gone, so the departure itself has to
        // move the turn.
        table.Room.Leave(B);
        Assert.Equal(C, table.CurrentId);
        Assert.True(table.Frame(B).leftRoomObject!.ActiveSelf);
        Assert.False(table.Frame(B).Active);
    }

    [Fact]
    public void A_seat_already_gone_at_the_start_is_departed_and_not_waited_for()
    {
        using var table = new MatchTable([B, C], inRoom: [B]);
        // C counts as departed from the start, leaving B and the local player.
        Assert.Equal(2, table.Gui.ActivePlayersInRoom);
        Assert.True(table.Frame(C).leftRoomObject!.ActiveSelf);
        table.Host.Advance(0.2f);
        Assert.False(table.Gui.AllPlayersReady); // B is still loading
        MatchTable.Ready(B);
        table.Host.Advance(0.2f);
        Assert.True(table.Gui.AllPlayersReady);
    }

    /// <summary>
    /// B sits at seat 1 and has the turn, so the text "1" or the array would move it if the content
    /// were converted instead of refused.
    /// </summary>
    public static TheoryData<object?> BadTurnContents => new() { "1", null, new[] { 1 }, true };

    [Theory]
    [MemberData(nameof(BadTurnContents))]
    public void Malformed_events_are_refused_and_logged(object? content)
    {
        using var table = new MatchTable([B, C], firstPlayer: 1);
        table.AllReady();
        table.Room.Deliver(EnumPhoton.NextPlayerTurn, content, B);
        // A finished game is reported by player id, so a number is refused.
        table.Room.Deliver(EnumPhoton.FinishedGame, 5, B);
        Assert.Equal(B, table.CurrentId);
        Assert.Empty(table.Gui.playersFinished);
        // One line for each refused event; neither may surface as an error of the host.
        Assert.Equal(2, table.Host.Log.Lines.Count(l => l.StartsWith("Refused event ", StringComparison.Ordinal)));
        Assert.Empty(table.Host.Errors);
    }

    [Fact]
    public void Chat_phrases_keep_their_separator_and_reach_the_sender_bubble()
    {
        using var table = new MatchTable([B, C]);
        // The message text is ";D" and the id after the last ';' picks the seat whose bubble
        // opens.
        table.Room.Deliver(EnumPhoton.SendChatMessage, ";D;" + B, B);
        var seat = table.Gui.playerObjects[table.Seat(B)];
        Assert.True(seat.ChatBubble!.ActiveSelf);
        Assert.Equal(";D", seat.ChatBubbleText!.GetComponent<Kestrune.Engine.UI.Label>()!.Text);
        Assert.Contains("Received message ;D from " + B, table.Host.Log.Lines);
        table.Host.Advance(4f);
        Assert.False(seat.ChatBubble.ActiveSelf); // the bubble animation has run its course
    }

    [Fact]
    public void An_emoji_beyond_the_table_shows_the_last_one()
    {
        using var table = new MatchTable([B, C]);
        var emoji = table.Gui.emojiSprites;
        Assert.NotEmpty(emoji);
        // An index past the end is limited to the last picture, so a client with more emoji cannot
        // make this one read outside its list.
        table.Room.Deliver(EnumPhoton.SendChatEmojiMessage, "9999;" + C, C);
        var seat = table.Gui.playerObjects[table.Seat(C)];
        Assert.False(seat.ChatBubbleText!.ActiveSelf);
        Assert.Same(emoji[^1], seat.ChatbubbleImage!.GetComponent<Kestrune.Engine.UI.Image>()!.Picture);
    }

    [Fact]
    public void Friend_requests_switched_off_are_not_read()
    {
        using var table = new MatchTable([B, C]);
        // 1 switches requests off. The content is malformed on purpose: reading it would log a
        // refusal, so the missing line shows that the setting is checked first.
        Kestrune.Engine.PlayerPrefs.SetInt(AssemblyCSharp.StaticStrings.FriendsRequestesKey, 1);
        table.Room.Deliver(EnumPhoton.AddFriend, "no separator at all", B);
        Assert.Contains("Invitations OFF", table.Host.Log.Lines);
        Assert.DoesNotContain(table.Host.Log.Lines, l => l.StartsWith("Refused event", StringComparison.Ordinal));
    }
}
