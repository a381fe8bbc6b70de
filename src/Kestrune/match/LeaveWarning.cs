using Kestrune.Core;

namespace Kestrune.Match;

/// <summary>What leaving a running match costs, said before the player leaves.</summary>
public static class LeaveWarning
{
    public static string For(int stake) =>
        stake > 0
            ? $"The match is still on. If you leave now, your stake of {CoinText.Format(stake)} coins is lost."
            : "The match is still on. If you leave now, you lose this match.";
}
