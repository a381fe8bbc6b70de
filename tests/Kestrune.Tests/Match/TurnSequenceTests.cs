using Kestrune.Match;

namespace Kestrune.Tests.Match;

public class TurnSequenceTests
{
    private static readonly string[] Ids = ["A7", "C3", "_BOT2", "F1"];
    private static readonly bool[] Bots = [false, false, true, false];

    private static TurnSequence Table(int first, string me = "A7") => new(Ids, Bots, me, first);

    // first player property, local id, expected current seat and its kind
    [Theory]
    [InlineData(0, "A7", 0, TurnKind.Mine)]
    [InlineData(1, "A7", 1, TurnKind.Remote)]
    [InlineData(2, "A7", 2, TurnKind.Bot)]
    [InlineData(1, "C3", 1, TurnKind.Mine)]
    [InlineData(6, "A7", 2, TurnKind.Bot)] // a foreign value beyond the table wraps
    [InlineData(-3, "A7", 3, TurnKind.Remote)]
    public void The_first_turn_and_its_kind(int first, string me, int current, TurnKind kind)
    {
        var turns = Table(first, me);
        Assert.Equal(current, turns.Current);
        Assert.Equal(kind, turns.Kind);
    }

    // current seat, seats in play (1 = in play), expected current after passing on from it
    [Theory]
    [InlineData(0, "1111", 1)]
    [InlineData(3, "1111", 0)]
    [InlineData(0, "1011", 2)]
    [InlineData(1, "0100", 1)]
    public void Passing_on_skips_the_seats_out_of_play(int current, string inPlay, int next)
    {
        var turns = Table(current);
        turns.Advance(current, inPlay.Select(c => c == '1').ToArray());
        Assert.Equal(next, turns.Current);
    }

    [Fact]
    public void An_empty_table_never_moves()
    {
        TurnSequence.Empty.Advance(0, []);
        Assert.Equal(0, TurnSequence.Empty.Current);
    }

    // current seat, announced seat, results open, accepted
    [Theory]
    [InlineData(1, 1, false, true)]
    [InlineData(1, 2, false, false)] // late or repeated: not the current seat
    [InlineData(1, 1, true, false)] // results open: no more turns here
    public void Only_the_current_seat_announcement_moves_the_turn(int current, int announced, bool resultsOpen, bool accepted)
    {
        Assert.Equal(accepted, Table(current).Accepts(announced, resultsOpen));
    }

    // current seat, leaving seat, seats in play after it left, the turn moves
    [Theory]
    [InlineData(1, 1, 2, true)]
    [InlineData(1, 1, 1, false)] // alone in play: nobody to hand it to
    [InlineData(1, 3, 3, false)] // not its turn
    public void A_seat_leaving_in_its_turn_hands_it_on(int current, int leaver, int inPlay, bool moves)
    {
        Assert.Equal(moves, Table(current).MovesOnLeave(leaver, inPlay));
    }

    // results open, seats in play, current seat is a bot, what ending the turn does
    [Theory]
    [InlineData(false, 2, false, TurnHandOn.Announce)]
    [InlineData(false, 4, true, TurnHandOn.PassBotLocally)]
    [InlineData(false, 1, false, TurnHandOn.None)]
    [InlineData(false, 1, true, TurnHandOn.None)]
    [InlineData(true, 3, false, TurnHandOn.None)]
    [InlineData(true, 3, true, TurnHandOn.None)]
    public void Ending_a_turn(bool resultsOpen, int inPlay, bool currentIsBot, TurnHandOn expected)
    {
        Assert.Equal(expected, TurnSequence.HandOn(resultsOpen, inPlay, currentIsBot));
    }
}
