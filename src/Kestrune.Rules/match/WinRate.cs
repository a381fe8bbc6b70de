using System.Globalization;

namespace Kestrune.Match;

/// <summary>The win rate the information window shows: a whole percentage, a half going to the even neighbour.</summary>
public static class WinRate
{
    public static string Text(int wins, int played)
    {
        if (wins <= 0 || played <= 0)
            return "0%";
        // Single precision, as the stored statistics always were: 1 in 8 is exactly 12.5 and goes to 12.
        float percent = wins / (float)played * 100f;
        return MathF.Round(percent, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
    }
}
