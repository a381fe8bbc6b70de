namespace Kestrune.Board;

/// <summary>Whether a pawn may move for a die value, and how far.</summary>
public static class MoveRules
{
    public const int LeaveBaseValue = 6;

    /// <summary>
    /// The legal-move test. <paramref name="homeLocked"/> is true while the pawn's seat still has to capture before it
    /// may enter its home stretch.
    /// </summary>
    public static bool CanMove(IBoardPawn pawn, int steps, bool homeLocked)
    {
        if (pawn.Position < 0)
        {
            return steps == LeaveBaseValue;
        }

        bool inJoint = pawn.Partner != null;
        if (inJoint)
        {
            if (steps % 2 != 0)
            {
                return false;
            }

            steps /= 2;
        }

        var route = pawn.Route;
        int last = route.Count - 1;
        int destination = pawn.Position + steps;
        if (destination <= last)
        {
            var there = route[destination].Occupants;
            if (there.Count == 2 && there[0].Partner != null)
            {
                // A blockade on the destination: only another seat's joint may be landed on, by a joint.
                return inJoint && there[0].Seat != pawn.Seat;
            }
        }

        for (int i = 1; i <= steps && pawn.Position + i <= last; i++)
        {
            if (IsBlockade(route[pawn.Position + i]))
            {
                return false;
            }
        }

        if (pawn.Position == last || destination > last)
        {
            return false;
        }

        return !(destination >= route.Count - 6 && homeLocked);
    }

    /// <summary>Squares a move walks: a joint moves at half the die value.</summary>
    public static int Distance(IBoardPawn pawn, int steps) => pawn.Partner != null ? steps / 2 : steps;

    /// <summary>A square no pawn may pass: two or more pawns, the earliest of them in a joint.</summary>
    public static bool IsBlockade(IBoardSquare square) =>
        square.Occupants.Count > 1 && square.Occupants[0].Partner != null;
}
