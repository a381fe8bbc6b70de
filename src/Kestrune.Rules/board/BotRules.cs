using Kestrune.Core;

namespace Kestrune.Board;

/// <summary>How a bot rates a legal move and which one it picks.</summary>
public static class BotRules
{
    public const int LeaveBaseScore = 300;
    public const int QuickRaceScore = 500;
    public const int HomeScore = 1000;
    public const int SafeSquareScore = 400;
    public const int OwnPawnScore = 700;
    public const int CaptureScore = 500;
    public const int LeaveSafeSquareScore = -100;

    /// <summary>The rating of moving <paramref name="pawn"/> by the die value <paramref name="steps"/>; the first rule that applies wins.</summary>
    public static int GetMoveScore(IBoardPawn pawn, int steps, MyGameMode mode, bool seatCanEnterHome)
    {
        if (pawn.Position < 0)
        {
            return steps == MoveRules.LeaveBaseValue ? LeaveBaseScore : 0;
        }

        if (mode == MyGameMode.Quick && seatCanEnterHome)
        {
            return QuickRaceScore;
        }

        var route = pawn.Route;
        int destination = pawn.Position + MoveRules.Distance(pawn, steps);
        if (destination == route.Count - 1)
        {
            return HomeScore;
        }

        if (destination >= route.Count)
        {
            return 0; // never legal; rated only if asked about an illegal move
        }

        var here = route[pawn.Position];
        var there = route[destination];
        if (!here.IsProtected && there.IsProtected)
        {
            return SafeSquareScore;
        }

        if (there.Occupants.Any(p => p.Seat == pawn.Seat))
        {
            return OwnPawnScore;
        }

        if (there.Occupants.Count > 0)
        {
            return CaptureScore;
        }

        return here.IsProtected ? LeaveSafeSquareScore : 0;
    }

    /// <summary>Index of the best-rated candidate; on a tie the earliest one keeps the choice. −1 when there is none.</summary>
    public static int Choose(IReadOnlyList<int> scores)
    {
        int best = -1;
        for (int i = 0; i < scores.Count; i++)
        {
            if (best < 0 || scores[i] > scores[best])
            {
                best = i;
            }
        }

        return best;
    }

    /// <summary>The bot-script entry read for the counter: always one ahead, wrapping at the end of the list.</summary>
    public static int ScriptIndex(int botCounter, int length) => (botCounter + 1) % length;

    /// <summary>
    /// The bot's throw for the counter. A room without a usable script leaves the lists empty on every device alike,
    /// so the fallback must be the same everywhere: a fixed cycle through the faces instead of a local draw.
    /// </summary>
    public static int ScriptDie(IReadOnlyList<int> dice, int botCounter) =>
        dice.Count == 0 ? 1 + (botCounter + 1) % 6 : dice[ScriptIndex(botCounter, dice.Count)];

    /// <summary>The bot's thinking time for the counter; without a script, the middle of the usual range.</summary>
    public static float ScriptDelay(IReadOnlyList<float> delays, int botCounter, float playerTime) =>
        delays.Count == 0 ? playerTime * 0.1125f : delays[ScriptIndex(botCounter, delays.Count)];
}
