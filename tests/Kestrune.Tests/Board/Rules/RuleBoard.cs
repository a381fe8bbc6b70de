using Kestrune.Board;

namespace Kestrune.Tests.Board.Rules;

/// <summary>A pawn of the plain rule fixture.</summary>
public sealed class RulePawn(string name, int seat, IReadOnlyList<IBoardSquare> route) : IBoardPawn
{
    public string Name { get; } = name;

    public int Seat { get; } = seat;

    public int Position { get; set; } = -1;

    public IBoardPawn? Partner { get; set; }

    public IReadOnlyList<IBoardSquare> Route { get; } = route;

    public override string ToString() => Name;
}

public sealed class RuleSquare(bool isProtected) : IBoardSquare
{
    public bool IsProtected { get; } = isProtected;

    public List<RulePawn> Pawns { get; } = [];

    public IReadOnlyList<IBoardPawn> Occupants => Pawns;
}

/// <summary>
/// The standard layout with plain squares, seat n at screen position n, filled from a position string. Tokens, in
/// order of arrival: "A20" puts a pawn of seat A at index 20 of A's route; "B@A20" puts a pawn of seat B on the square
/// at A's index 20; "A-" leaves a pawn of A in base; a trailing "*" joins the pawn with the token before it. Pawns are
/// named by seat letter and their number within the seat ("A0", "A1", "B0", ...).
/// </summary>
public sealed class RuleBoard
{
    private readonly RuleSquare[] _squares;
    private readonly IBoardSquare[][] _routes;

    public RuleBoard(string position)
    {
        var layout = BoardLayout.Standard;
        _squares = layout.Squares.Select(s => new RuleSquare(s.IsProtected)).ToArray();
        _routes = Enumerable.Range(0, BoardLayout.PositionCount)
            .Select(p => layout.Route(p).Select(id => (IBoardSquare)_squares[id]).ToArray()).ToArray();

        var perSeat = new int[BoardLayout.PositionCount];
        RulePawn? previous = null;
        foreach (var token in position.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int seat = token[0] - 'A';
            var pawn = new RulePawn($"{token[0]}{perSeat[seat]++}", seat, _routes[seat]);
            string where = token.TrimEnd('*')[1..];
            if (where != "-")
            {
                var square = where.StartsWith('@') ? SquareOf(where[1] - 'A', int.Parse(where[2..])) : (RuleSquare)_routes[seat][int.Parse(where)];
                pawn.Position = Array.IndexOf(_routes[seat], square);
                Assert.True(pawn.Position >= 0, $"{token}: that square is not on {token[0]}'s route");
                square.Pawns.Add(pawn);
            }

            if (token.EndsWith('*'))
            {
                pawn.Partner = previous;
                previous!.Partner = pawn;
            }

            Pawns.Add(pawn);
            previous = pawn;
        }
    }

    public List<RulePawn> Pawns { get; } = [];

    public RulePawn this[string name] => Pawns.Single(p => p.Name == name);

    public RuleSquare SquareOf(int seat, int index) => (RuleSquare)_routes[seat][index];

    /// <summary>Moves a pawn onto its destination as a finished walk leaves it: last on the square's list.</summary>
    public RuleSquare Land(RulePawn pawn, int steps)
    {
        if (pawn.Position >= 0)
        {
            SquareOf(pawn.Seat, pawn.Position).Pawns.Remove(pawn);
        }

        pawn.Position = pawn.Position < 0 ? 0 : pawn.Position + MoveRules.Distance(pawn, steps);
        var square = SquareOf(pawn.Seat, pawn.Position);
        square.Pawns.Add(pawn);
        return square;
    }
}
