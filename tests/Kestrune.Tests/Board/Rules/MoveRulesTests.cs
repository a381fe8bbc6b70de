using Kestrune.Board;

namespace Kestrune.Tests.Board.Rules;

public class MoveRulesTests
{
    private const int L = BoardLayout.RouteLength;

    // position, pawn tested, die value, home locked (seat has not captured yet), legal
    public static TheoryData<string, string, int, bool, bool> Cases => new()
    {
        // In base only a six brings a pawn out.
        { "A-", "A0", 1, false, false },
        { "A-", "A0", 5, false, false },
        { "A-", "A0", 6, false, true },
        { "A- B@A0 B@A0*", "A0", 6, false, true },       // nothing else is tested for a pawn in base
        // Home needs the exact count; a pawn at home never moves again.
        { $"A{L - 4}", "A0", 4, false, false },
        { $"A{L - 4}", "A0", 3, false, true },
        { $"A{L - 1}", "A0", 1, false, false },
        // The home stretch starts at L−6 and stays shut until the seat's first capture.
        { $"A{L - 12}", "A0", 5, true, true },
        { $"A{L - 12}", "A0", 6, true, false },
        { $"A{L - 12}", "A0", 6, false, true },
        { $"A{L - 11}", "A0", 4, true, true },
        { $"A{L - 11}", "A0", 5, true, false },
        // A joint moves at half the value and cannot use an odd one.
        { "A10 A10*", "A0", 3, false, false },
        { "A10 A10*", "A1", 5, false, false },
        { "A10 A10*", "A1", 4, false, true },
        { $"A{L - 4} A{L - 4}*", "A1", 6, false, true },  // three squares: exactly home
        { $"A{L - 3} A{L - 3}*", "A1", 6, false, false }, // would overshoot
        // A blockade of any seat can be neither passed nor landed on by a single pawn.
        { "A22 B@A24 B@A24*", "A0", 1, false, true },
        { "A22 B@A24 B@A24*", "A0", 2, false, false },
        { "A22 B@A24 B@A24*", "A0", 3, false, false },
        { "A22 A24 A24*", "A0", 3, false, false },
        // A joint lands on another seat's joint, never on its own seat's, and cannot pass one.
        { "A22 A22* B@A24 B@A24*", "A1", 4, false, true },
        { "A22 A22* A24 A24*", "A1", 4, false, false },
        { "A22 A22* B@A23 B@A23* D@A25", "A1", 6, false, false },
        { "A22 A22* B@A23 B@A23* D@A24 D@A24*", "A1", 4, false, true }, // landing on a joint skips the way check
        // Pawns of one seat that are not a joint never block.
        { "A22 B@A24 B@A24", "A0", 3, false, true },
        { "A22 B@A24 B@A24", "A0", 2, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Legal_move_test(string position, string pawn, int steps, bool homeLocked, bool legal)
    {
        var board = new RuleBoard(position);
        Assert.Equal(legal, MoveRules.CanMove(board[pawn], steps, homeLocked));
    }

    [Theory]
    [InlineData("A10", 5, 5)]
    [InlineData("A10 A10*", 6, 3)]
    [InlineData("A10 A10*", 4, 2)]
    public void A_joint_walks_half_the_die_value(string position, int steps, int squares) =>
        Assert.Equal(squares, MoveRules.Distance(new RuleBoard(position).Pawns[^1], steps));
}
