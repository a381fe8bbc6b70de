/*
 * Drives the board by pointer input and checks what a tap changes locally and which events it
 * raises for the other devices. Each tap test sets up a position and a turn, taps an object, then
 * reads the board's state and its event recorder. The last test bypasses the pointer and samples
 * the die directly.
 */
using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Tests.Board;

/// <summary>The die and the pawns answer real taps through the engine's pointer input.</summary>
public class TapTests : BoardTest
{
    /// <summary>
    /// The pointer has to be over the target before the press; the frame run at the end lets the
    /// board react before the caller asserts.
    /// </summary>
    private static void Tap(BoardHarness board, GameObject target)
    {
        var input = board.Host.Engine.Input;
        input.MovePointer(target.WorldCenter);
        input.PressPointer();
        input.ReleasePointer();
        board.Host.RunFrames(1);
    }

    [Fact]
    public void A_tap_on_the_local_die_throws_it_and_tells_the_other_devices()
    {
        var board = NewBoard(MyGameMode.Classic);
        board.StartTurns(0);
        var die = board.Die(0);
        Tap(board, die.GameObject);
        Assert.True(die.diceAnim!.ActiveSelf);
        Assert.False(die.button!.Interactable);
        Assert.False(die.arrowObject!.ActiveSelf);
        // The throw is random, so the expected event is built from the value the die shows.
        Assert.Equal([((byte)EnumGame.DiceRoll, (object?)$"{die.steps};0")], board.Recorder!.Raised);
        Assert.Contains("Value: " + die.steps, board.LogLines);
    }

    [Fact]
    public void Taps_on_another_seats_die_or_on_a_pawn_that_may_not_move_do_nothing()
    {
        var board = NewBoard(MyGameMode.Classic);
        board.Place("A20 A30 B@A10");
        board.StartTurns(0);
        Tap(board, board.Die(1).GameObject);
        Tap(board, board.Pawn("A0").GameObject);
        Assert.Empty(board.Recorder!.Raised);
        Assert.False(board.Die(1).diceAnim!.ActiveSelf);
        Assert.False(board.Moving());
    }

    [Fact]
    public void A_tap_on_a_highlighted_pawn_makes_the_move()
    {
        var board = NewBoard(MyGameMode.Classic);
        board.Place("A20 A30");
        // A 4 can move either pawn (20 to 24, 30 to 34), so the choice is left to the tap.
        board.Throw(0, 4);
        Tap(board, board.Pawn("A1").GameObject);
        Assert.True(board.Pawn("A1").IsWalking);
        // Pawn 1, seat 0, die value 4; Throw itself adds nothing to the recorder.
        Assert.Equal([((byte)EnumGame.PawnMove, (object?)"1;0;4")], board.Recorder!.Raised);
        Assert.All(LudoGameController.Pawns(board.Seats[0]), p => Assert.False(p.highlight!.ActiveSelf));
        board.Advance(0.6f);
        Assert.Equal(34, board.Pawn("A1").currentPosition);
        Assert.Contains(board.Pawn("A1"), board.Pawn("A1").path[34].pawns);
    }

    [Fact]
    public void The_local_die_draws_every_value_about_equally()
    {
        var board = NewBoard(MyGameMode.Classic);
        var die = board.Die(0);
        // Seven slots let the die value serve as the index; slot 0 is left out of the check.
        var counts = new int[7];
        board.Host.Engine.MakeCurrent();
        for (int i = 0; i < 600; i++)
        {
            die.RollDice();
            counts[die.steps]++;
        }

        // 600 throws average 100 per value with a standard deviation of about 9, so a fair die
        // rarely strays by 30.
        Assert.All(counts[1..], c => Assert.InRange(c, 70, 130));
    }
}
