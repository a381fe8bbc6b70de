namespace Kestrune.Board;

public enum LandingActionKind
{
    /// <summary>The landing pawn forms a joint with this pawn of its own seat.</summary>
    Join,

    /// <summary>This pawn of another seat goes back to base (with its joint partner, if any).</summary>
    Capture,
}

public readonly record struct LandingAction(LandingActionKind Kind, IBoardPawn Pawn);

/// <summary>What a landing does to the other pawns of the square it ends on.</summary>
public static class LandingRules
{
    /// <summary>
    /// Judges the landing of <paramref name="lander"/>, which already stands last on <paramref name="square"/>. The other
    /// pawns are judged from the latest arrival to the earliest, each against the square as it stands by then.
    /// </summary>
    public static IReadOnlyList<LandingAction> Judge(IBoardPawn lander, IBoardSquare square, bool canMakeJoint)
    {
        var actions = new List<LandingAction>();
        if (square.IsProtected || square.Occupants.Count < 2)
        {
            return actions;
        }

        var standing = square.Occupants.Where(p => !ReferenceEquals(p, lander)).ToList();
        bool inJoint = lander.Partner != null;
        for (int i = standing.Count - 1; i >= 0; i--)
        {
            var other = standing[i];
            if (other.Seat == lander.Seat)
            {
                // Only a single pawn can be joined: linking to half of a joint would leave a pawn with two partners.
                if (canMakeJoint && !inJoint && other.Partner == null)
                {
                    actions.Add(new LandingAction(LandingActionKind.Join, other));
                    inJoint = true;
                }

                continue;
            }

            bool alone = standing.Count(p => p.Seat == other.Seat) == 1;
            if (alone || canMakeJoint)
            {
                actions.Add(new LandingAction(LandingActionKind.Capture, other));
                standing.RemoveAt(i);

                // The captured pawn's partner goes back with it and is not judged again.
                int at = other.Partner == null ? -1 : standing.IndexOf(other.Partner);
                if (at >= 0)
                {
                    standing.RemoveAt(at);
                    if (at < i)
                    {
                        i--;
                    }
                }
            }
        }

        return actions;
    }

    /// <summary>A joint that lands on a safe square falls apart into two single pawns.</summary>
    public static bool BreaksJoint(IBoardPawn lander, IBoardSquare square) => square.IsProtected && lander.Partner != null;
}
