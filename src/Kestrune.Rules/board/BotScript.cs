using System.Globalization;

namespace Kestrune.Board;

/// <summary>
/// The room's bot script: 100 die values and 100 delays in seconds, "v,v,...;d,d,...". Every device plays the bots
/// from the same script, so reading it must give the same numbers everywhere (invariant culture, dot decimals).
/// </summary>
public static class BotScript
{
    public const int Length = 100;

    /// <summary>Makes a script from uniform draws; <paramref name="next"/> yields reals in [0, 1).</summary>
    public static string Generate(Func<double> next, float playerTime)
    {
        float lo = Math.Max(playerTime / 10f, 1.5f), hi = playerTime * 0.125f;
        var dice = Enumerable.Range(0, Length).Select(_ => (1 + (int)(next() * 6)).ToString(CultureInfo.InvariantCulture));
        var delays = Enumerable.Range(0, Length)
            .Select(_ => ((float)(lo + next() * (hi - lo))).ToString("G7", CultureInfo.InvariantCulture));
        return string.Join(",", dice) + ";" + string.Join(",", delays);
    }

    /// <summary>Reads a script; false (and nothing read) unless both lists are complete and every die value is 1 to 6.</summary>
    public static bool TryParse(string? text, out List<int> dice, out List<float> delays)
    {
        dice = new List<int>();
        delays = new List<float>();
        var halves = text?.Split(';');
        if (halves is not { Length: 2 })
        {
            return false;
        }

        foreach (var part in halves[0].Split(','))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1 || v > 6)
            {
                return false;
            }

            dice.Add(v);
        }

        foreach (var part in halves[1].Split(','))
        {
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float d) || !float.IsFinite(d) || d < 0)
            {
                return false;
            }

            delays.Add(d);
        }

        return dice.Count == Length && delays.Count == Length;
    }
}
