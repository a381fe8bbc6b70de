using System.Globalization;
using Kestrune.Board;
using Kestrune.Core;

namespace Kestrune.Tests.Board;

public class BoardEventAndBotTests : BoardTest
{
    // Seat A is this device's player, seat B a player on another device, C and D bots.
    private static readonly string[] WithRemote = ["me", "them", "_BOT2", "_BOT3"];

    /// <summary>A bot script whose entries tell their position: die value 1 + i mod 6, delay 2.0 + i / 200 seconds.</summary>
    private static readonly string TellingScript =
        string.Join(",", Enumerable.Range(0, 100).Select(i => (1 + i % 6).ToString(CultureInfo.InvariantCulture))) + ";" +
        string.Join(",", Enumerable.Range(0, 100).Select(i => (2.0 + i / 200.0).ToString(CultureInfo.InvariantCulture)));

    [Fact]
    public void A_remote_throw_rolls_that_seats_die_and_offers_nothing_here()
    {
        var board = NewBoard(MyGameMode.Classic, WithRemote);
        board.Place("B20 B-");
        board.Game.currentPlayer = board.Seats[1];
        board.Passer.currentPlayerIndex = 1;
        board.Recorder!.Deliver(50, "4;1");
        Assert.False(board.Passer.timerRunning);
        Assert.True(board.Die(1).diceAnim!.ActiveSelf);
        board.Advance(1.0f);
        Assert.Equal(BoardAssetsFace(4), board.Die(1).diceValueObject!.GetComponent<Kestrune.Engine.UI.Image>()!.Picture);
        Assert.True(board.Passer.timerRunning);
        Assert.False(board.Moving());
        Assert.All(LudoGameController.Pawns(board.Seats[1]), p => Assert.False(p.highlight!.ActiveSelf));
        Assert.Contains("Received event: 50 Sender ID: 2", board.LogLines);
    }

    // position of the remote seat B, the pawn-move event, positions after it
    [Theory]
    [InlineData("B20 B20*", "1;1;4", "B0=22 B1=22")]    // a joint moves both pawns, by half
    [InlineData("B20 B20*", "0;1;6", "B0=23 B1=23")]
    [InlineData("B-", "0;1;6", "B0=0")]
    [InlineData("B20 B-", "1;1;6", "B0=20 B1=0")]       // not tested again: the device that moved did that
    public void A_remote_move_is_replayed_without_testing_it_again(string position, string move, string expected)
    {
        var board = NewBoard(MyGameMode.Master, WithRemote);
        board.Place(position);
        board.Game.currentPlayer = board.Seats[1];
        board.Passer.currentPlayerIndex = 1;
        board.Recorder!.Deliver(51, move);
        board.Advance(2.5f);
        board.AssertPositions(expected);
        Assert.Equal(1, board.Passer.currentPlayerIndex); // that device passes the turn, not this one
        Assert.Empty(board.Recorder.Raised);
    }

    // event code, content; each is refused and changes nothing
    [Theory]
    [InlineData(50, "9;1")]
    [InlineData(50, "4;7")]
    [InlineData(50, null)]
    [InlineData(51, "0;1")]
    [InlineData(51, "0;1;x")]
    [InlineData(51, "5;1;3")]
    [InlineData(51, "0;9;3")]
    [InlineData(51, "1;1;5")]                           // B1 stands at home: it cannot walk
    [InlineData(51, "2;1;1")]                           // a joint with a one would walk nothing
    [InlineData(52, "1")]
    [InlineData(52, "1;4")]
    [InlineData(52, "-1;0")]
    public void Malformed_board_events_are_refused_and_logged(int code, string? content)
    {
        var board = NewBoard(MyGameMode.Master, WithRemote);
        board.Place($"B20 B{BoardLayout.RouteLength - 1} B30 B30*");
        board.Game.currentPlayer = board.Seats[1];
        string before = board.Positions();
        board.Recorder!.Deliver((byte)code, content);
        board.Advance(1.5f);
        Assert.Equal(before, board.Positions());
        Assert.Contains(board.LogLines, l => l.StartsWith("Refused board event " + code, StringComparison.Ordinal));
        Assert.False(board.Die(1).diceAnim!.ActiveSelf);
        Assert.Empty(board.Host.Errors);
    }

    [Fact]
    public void A_removal_sends_a_joint_home_together()
    {
        var board = NewBoard(MyGameMode.Master, WithRemote);
        board.Place("B20 B20*");
        board.Recorder!.Deliver(52, "1;0");
        board.Advance(0.5f);
        board.AssertPositions("B0=-1 B1=-1");
        Assert.Empty(board.Seats[1].pawns![0].GetComponent<LudoPawnController>()!.path[20].pawns);
    }

    [Fact]
    public void The_first_bot_throw_waits_the_delay_at_position_1_and_shows_the_value_at_position_2()
    {
        var board = NewBoard(MyGameMode.Classic, FourBots, myId: null, botScript: TellingScript);
        board.StartTurns(0);
        board.Advance(2.005f - 0.05f);
        Assert.False(board.Die(0).diceAnim!.ActiveSelf);
        board.Advance(0.1f);
        Assert.True(board.Die(0).diceAnim!.ActiveSelf);
        Assert.Equal(3, board.Die(0).steps);       // entry 2
        Assert.Equal(1, board.Board.botCounter);
    }

    [Fact]
    public void A_bot_choosing_between_equal_moves_takes_its_first_pawn_after_its_thinking_time()
    {
        // Entry 1 of the script is a 2: both pawns can walk two plain squares, both rate 0.
        var board = NewBoard(MyGameMode.Classic, FourBots, myId: null, botScript: TellingScript);
        board.Place("A22 A30");
        board.Board.botCounter = 0;
        board.Game.currentPlayer = board.Seats[0];
        board.Board.HighlightPawnsToMove(1, 2);
        board.Advance(2.005f - 0.05f);            // the thinking time is entry 1 (botCounter 0 + 1)
        Assert.False(board.Moving());
        Assert.All(LudoGameController.Pawns(board.Seats[0]), p => Assert.False(p.highlight!.ActiveSelf));
        board.Advance(0.5f);
        board.AssertPositions("A0=24 A1=30");
        Assert.Equal(1, board.Board.botCounter);
    }

    [Fact]
    public void A_bot_with_a_single_move_makes_it_at_once()
    {
        var board = NewBoard(MyGameMode.Classic, FourBots, myId: null);
        int home = BoardLayout.RouteLength - 1;
        board.Place($"A- A{home} A{home} A{home}");
        board.Game.currentPlayer = board.Seats[0];
        board.Board.HighlightPawnsToMove(1, 6);
        Assert.True(board.Pawn("A0").IsWalking);
        Assert.Equal(0, board.Board.botCounter);   // no thinking time was read
        board.Advance(0.3f);
        board.AssertPositions("A0=0");
    }

    private static Kestrune.Engine.Picture BoardAssetsFace(int value) => Kestrune.Board.Art.BoardAssets.Instance.Faces[value - 1];
}
