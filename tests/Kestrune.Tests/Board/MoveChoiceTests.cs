using AssemblyCSharp;
using Kestrune.Board;
using Kestrune.Core;

namespace Kestrune.Tests.Board;

public class MoveChoiceTests : BoardTest
{
    private static bool Tappable(LudoPawnController pawn) => pawn.highlight!.ActiveSelf;

    // position (seat A is the local player), die value, the pawn-move event sent at once ("" when the player must
    // choose), pawns left highlighted for the player's tap
    [Theory]
    [InlineData("A20 A-", 3, "0;0;3", "")]          // one legal move: made for the player
    [InlineData("A20 A30", 3, "", "A0 A1")]         // two: the player taps one
    [InlineData("A20 A20*", 4, "0;0;4", "")]        // only a joint: commanded on its partner, the non-main pawn
    [InlineData("A20 A20* A30", 4, "", "A0 A1 A2")]
    [InlineData("A- A-", 5, "", "")]                // nothing to move
    public void One_legal_move_is_made_for_the_player(string position, int value, string sent, string highlighted)
    {
        var board = NewBoard(MyGameMode.Master);
        board.Place(position);
        board.Throw(0, value);
        Assert.Equal(sent, string.Join(" ", board.Recorder!.Raised.Where(e => e.Code == (byte)EnumGame.PawnMove).Select(e => e.Content)));
        Assert.Equal(highlighted, string.Join(" ", board.Seats[0].pawns!.Select((_, i) => board.Pawn(0, i)).Where(Tappable)
            .Select(p => "A" + p.index)));
    }

    // the die values thrown in one turn, how many of them moved a pawn
    [Theory]
    [InlineData(new[] { 6, 6, 6 }, 2)]
    [InlineData(new[] { 6, 6, 5 }, 3)]
    public void A_third_six_in_a_row_moves_nothing_and_passes_the_turn(int[] values, int moved)
    {
        var board = NewBoard(MyGameMode.Classic);
        board.Place("A20 A-");
        foreach (int value in values)
        {
            board.Throw(0, value);
            if (!board.Moving() && Tappable(board.Pawn("A0")))
            {
                board.Pawn("A0").MakeMove();
            }

            board.Advance(0.9f);
        }

        Assert.Equal(20 + 6 * 2 + (moved == 3 ? 5 : 0), board.Pawn("A0").currentPosition);
        Assert.Equal(0, board.Passer.currentPlayerIndex); // the pause before passing has not run out
        board.Advance(1.2f);
        Assert.Equal(1, board.Passer.currentPlayerIndex);
    }

    [Fact]
    public void A_capture_opens_only_the_capturing_seats_home_column()
    {
        var board = NewBoard(MyGameMode.Master);
        board.Place("A20 B@A23");
        Assert.All(board.Seats, s => Assert.True(s.homeLockObjects!.ActiveSelf));
        board.Throw(0, 3);
        board.Advance(1.0f);
        Assert.True(board.Seats[0].canEnterHome);
        Assert.False(board.Seats[0].homeLockObjects!.ActiveSelf);
        Assert.False(board.Seats[1].canEnterHome);
        Assert.True(board.Seats[1].homeLockObjects!.ActiveSelf);
        Assert.Equal(-1, board.Pawn("B0").currentPosition);
        Assert.Contains(board.Host.Audio.Played, p => p.Sound.Name == "capture");
    }

    // mode, seat A may already enter home, the seat is done when that pawn arrives
    [Theory]
    [InlineData(MyGameMode.Quick, true, true)]
    [InlineData(MyGameMode.Classic, false, false)]
    [InlineData(MyGameMode.Master, true, false)]
    public void Quick_ends_a_seat_with_its_first_pawn_home(MyGameMode mode, bool opened, bool done)
    {
        var board = NewBoard(mode);
        board.Seats[0].canEnterHome = opened;
        board.Place($"A{BoardLayout.RouteLength - 4}");
        board.Throw(0, 3);
        board.Advance(1.0f);
        Assert.Equal(1, board.Seats[0].finishedPawns);
        Assert.Contains("FINISHSSSS", board.LogLines);
        Assert.Contains(board.Host.Audio.Played, p => p.Sound.Name == "home");
        Assert.Equal(done, board.Passer.placings.Contains(0));
        Assert.Equal(!done, board.Die(0).button!.Interactable); // not done: the arrival earns a throw
    }

    // vibration setting, vibrations made, log line
    [Theory]
    [InlineData(0, 1, "Vibrate")]
    [InlineData(1, 0, "Vibrations OFF")]
    public void The_local_turn_starts_with_the_arrow_the_sound_and_the_chosen_vibration(int setting, int vibrations, string line)
    {
        var board = NewBoard(MyGameMode.Classic);
        board.Host.Engine.Settings.SetInt(StaticStrings.VibrationsKey, setting);
        var myTurn = board.Passer.GameObject.AddComponent<Kestrune.Engine.AudioSource>();
        myTurn.Clip = Kestrune.Engine.Sound.Tone(880, 0.1f);
        board.Passer.myTurnSource = myTurn;
        board.StartTurns(0);
        Assert.Equal(vibrations, Device!.Vibrations);
        Assert.Contains(line, board.LogLines);
        Assert.True(board.Die(0).arrowObject!.ActiveSelf);
        Assert.True(board.Die(0).button!.Interactable);
        Assert.Contains(board.Host.Audio.Played, p => p.Sound == myTurn.Clip);
    }
}
