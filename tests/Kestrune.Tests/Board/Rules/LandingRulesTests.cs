using Kestrune.Board;

namespace Kestrune.Tests.Board.Rules;

public class LandingRulesTests
{
    // position (the lander is the last token, already on the square), joints allowed (Master), expected actions in
    // order: "J:x" joins pawn x, "C:x" captures pawn x (and its partner with it); "" for none.
    // A20 is an unprotected track square; A8 is a star and A13 is B's start square.
    public static TheoryData<string, bool, string> Cases => new()
    {
        // Classic and Quick: a lone pawn of another seat is captured; two of one seat are safe.
        { "B@A20 A20", false, "C:B0" },
        { "B@A20 B@A20 A20", false, "" },
        { "B@A20 C@A20 C@A20 A20", false, "C:B0" },
        { "A20 A20", false, "" },                                  // own pawns only share the square
        // Master: every pawn of another seat goes, pairs and joints included; a single own pawn joins.
        { "B@A20 B@A20 A20", true, "C:B1 C:B0" },
        { "B@A20 B@A20* A20 A20*", true, "C:B1" },                  // a joint on a joint: the partner goes with it
        { "A20 A20", true, "J:A0" },
        { "A20 B@A20 A20", true, "C:B0 J:A0" },
        { "A20 A20 A20*", true, "" },                              // no joint with half of a joint
        { "A20 A20 A20* A20", true, "J:A0" },
        // Nothing happens on a protected square, whatever stands there.
        { "B@A8 A8", false, "" },
        { "B@A8 A8", true, "" },
        { "A8 A8", true, "" },
        { "B0 A@B0", true, "" },                                   // B's start square
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Landing_judges_the_other_pawns_of_the_square(string position, bool canMakeJoint, string expected)
    {
        var board = new RuleBoard(position);
        var lander = board.Pawns[^1];
        var actions = LandingRules.Judge(lander, board.SquareOf(lander.Seat, lander.Position), canMakeJoint);
        var text = string.Join(" ", actions.Select(a => (a.Kind == LandingActionKind.Join ? "J:" : "C:") + a.Pawn));
        Assert.Equal(expected, text);
    }

    // position (the lander last), joint breaks
    [Theory]
    [InlineData("A8 A8*", true)]                                   // a joint on a star
    [InlineData($"A56 A56*", true)]                                // a joint arriving home
    [InlineData("A20 A20*", false)]
    [InlineData("A8", false)]
    public void A_joint_breaks_on_a_protected_square(string position, bool breaks)
    {
        var board = new RuleBoard(position);
        var lander = board.Pawns[^1];
        Assert.Equal(breaks, LandingRules.BreaksJoint(lander, board.SquareOf(lander.Seat, lander.Position)));
    }
}
