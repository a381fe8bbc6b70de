using Kestrune.Board;
using Kestrune.Core;

namespace Kestrune.Tests.Board;

public class PawnMoveTests : BoardTest
{
    private const int L = BoardLayout.RouteLength;

    // mode, position (seat A is the local player), pawn tapped, die value, positions after the move ("pawn=index"),
    // seat A throws again. A20..A25 are plain squares, A8 a star, A13 B's start square.
    public static TheoryData<MyGameMode, string, string, int, string, bool> Moves => new()
    {
        { MyGameMode.Classic, "A-", "A0", 6, "A0=0", true },                             // out of base, and a six
        { MyGameMode.Classic, $"A{L - 4}", "A0", 3, $"A0={L - 1}", true },               // home: throw again
        { MyGameMode.Classic, "A20 B@A23", "A0", 3, "A0=23 B0=-1", true },               // a capture: throw again
        { MyGameMode.Classic, "A20 B@A23 B@A23", "A0", 3, "A0=23 B0=10 B1=10", false },  // a pair is safe
        { MyGameMode.Classic, "A5 B@A8", "A0", 3, "A0=8 B0=47", false },                 // nothing happens on a star
        { MyGameMode.Classic, "A20 A25", "A0", 5, "A0=25 A1=25", false },                // own pawns just share
        { MyGameMode.Master, "A20 A25", "A0", 5, "A0=25 A1=25", false },                 // ... or join in Master
        { MyGameMode.Master, "A20 A20*", "A1", 4, "A0=22 A1=22", false },                // a joint walks half
        { MyGameMode.Master, "A20 A20*", "A1", 6, "A0=23 A1=23", true },                 // half of a six, and a six
        { MyGameMode.Master, "A20 A20* B@A22 B@A22*", "A1", 4, "A0=22 A1=22 B0=-1 B1=-1", true }, // joint takes joint
        { MyGameMode.Master, "A5 A5*", "A1", 6, "A0=8 A1=8", true },                     // breaks on the star
        { MyGameMode.Master, "A20 B@A23", "A0", 3, "A0=23 B0=-1", true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_lands_and_decides_the_next_throw(MyGameMode mode, string position, string pawn, int value, string expected, bool again)
    {
        var board = NewBoard(mode);
        board.Place(position);
        board.Throw(0, value);
        if (!board.Moving())
        {
            board.Pawn(pawn).MakeMove();
        }

        board.Advance(2.0f); // the longest walk, then the pause before a turn passes
        board.AssertPositions(expected);

        Assert.Equal(again ? 0 : 1, board.Passer.currentPlayerIndex);
        Assert.Equal(again, board.Die(0).button!.Interactable);
        Assert.Empty(board.Host.Errors);
    }

    // squares walked (0: out of base), seconds the move takes
    [Theory]
    [InlineData(5, 0.65f)]
    [InlineData(1, 0.13f)]
    [InlineData(0, 0.25f)]
    public void A_pawn_hops_a_square_every_0_13_s_enlarged_until_it_lands(int squares, float seconds)
    {
        var board = NewBoard(MyGameMode.Classic);
        board.Place(squares == 0 ? "A-" : "A20");
        board.Throw(0, squares == 0 ? 6 : squares);
        var pawn = board.Pawn("A0");
        if (!pawn.IsWalking)
        {
            pawn.MakeMove(); // the other pawns in base could come out too
        }

        board.Advance(seconds - 0.05f);
        Assert.True(pawn.IsWalking);
        Assert.Equal(pawn.initScale * 1.2f, pawn.rect.Scale);
        board.Advance(0.1f);
        Assert.False(pawn.IsWalking);
        Assert.Equal(pawn.initScale.X, pawn.rect.Scale.X, 4);
        Assert.Equal(pawn.path[pawn.currentPosition].Position, pawn.rect.LocalPosition);
        Assert.Equal(Math.Max(1, squares), board.Host.Audio.Played.Count(p => p.Sound.Name.StartsWith("step", StringComparison.Ordinal)));
    }

    [Fact]
    public void Landing_on_a_single_own_pawn_forms_a_joint_led_by_the_lander()
    {
        var board = NewBoard(MyGameMode.Master);
        board.Place("A20 A25");
        board.Throw(0, 5);
        board.Pawn("A0").MakeMove();
        board.Advance(1.0f);
        var (a0, a1) = (board.Pawn("A0"), board.Pawn("A1"));
        Assert.Same(a1, a0.pawnInJoint);
        Assert.Same(a0, a1.pawnInJoint);
        Assert.True(a0.mainInJoint);
        Assert.False(a1.mainInJoint);
        Assert.All([a0, a1], p => Assert.True(p.pawnTopMultiple!.ActiveSelf && !p.pawnTop!.ActiveSelf));
    }

    // position, pawn tapped (null: the only move is made for the player). A26 is C's start square, a safe one.
    // The main pawn's landing must decide even when the partner's walk ends first (tapping the main pawn starts the
    // partner first).
    [Theory]
    [InlineData("A25 A25*", null)]
    [InlineData("A25 A25* A30", "A1")]
    [InlineData("A25 A25* A30", "A0")]
    public void A_joint_that_lands_on_a_safe_square_breaks_and_the_turn_passes_once(string position, string? tapped)
    {
        var board = NewBoard(MyGameMode.Master);
        board.Place(position);
        board.Throw(0, 2);
        if (tapped != null)
        {
            board.Pawn(tapped).MakeMove();
        }

        board.Advance(2.0f);
        var (a0, a1) = (board.Pawn("A0"), board.Pawn("A1"));
        Assert.All([a0, a1], p =>
        {
            Assert.Equal(26, p.currentPosition);
            Assert.Null(p.pawnInJoint);
            Assert.False(p.mainInJoint);
            Assert.True(p.pawnTop!.ActiveSelf && !p.pawnTopMultiple!.ActiveSelf);
            Assert.Contains(p, p.path[26].pawns);
        });
        Assert.Equal(1, board.Passer.currentPlayerIndex);
        Assert.Single(board.LogLines, l => l == "move finished call finish turn");
        Assert.Single(board.Recorder!.Raised, e => e.Code == (byte)EnumPhoton.NextPlayerTurn);
    }
}
