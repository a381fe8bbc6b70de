namespace Kestrune.Board;

/// <summary>The outcome of a die value for the sixes rule.</summary>
/// <param name="NextShotPossible">The seat throws again after its move.</param>
/// <param name="SixStepsCount">Sixes in a row, this one included.</param>
/// <param name="TurnLost">The third six in a row: nothing moves and the turn passes.</param>
public readonly record struct SixesOutcome(bool NextShotPossible, int SixStepsCount, bool TurnLost);

public static class SixesRule
{
    public const int SixesThatLoseTheTurn = 3;

    public static SixesOutcome Apply(int steps, int sixStepsCount)
    {
        if (steps != 6)
        {
            return new SixesOutcome(false, 0, false);
        }

        int count = sixStepsCount + 1;
        return count == SixesThatLoseTheTurn ? new SixesOutcome(false, count, true) : new SixesOutcome(true, count, false);
    }
}
