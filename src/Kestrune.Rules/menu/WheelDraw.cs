namespace Kestrune.Menu;

/// <summary>
/// The wheel's weighted draw and its sector angles. The draw runs before the wheel moves, so the animation only shows
/// a result already decided.
/// </summary>
public static class WheelDraw
{
    /// <summary>The rotation that brings sector <paramref name="index"/> of <paramref name="count"/> under the pointer.</summary>
    public static int SectorAngle(int index, int count) => 360 / count * (index + 1);

    /// <summary>The weights' sum; a negative weight counts as 0.</summary>
    public static int Total(IReadOnlyList<int> weights) => weights.Sum(w => Math.Max(w, 0));

    /// <summary>
    /// The first sector whose running weight reaches <paramref name="r"/>; sector 0 when none does. Weight 0 sectors
    /// are never reached first, except sector 0 by that fall-through.
    /// </summary>
    public static int Pick(IReadOnlyList<int> weights, int r)
    {
        var running = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            var weight = Math.Max(weights[i], 0);
            running += weight;
            if (weight > 0 && running >= r)
                return i;
        }
        return 0;
    }

    /// <summary>Draws r from 1 up to the total (exclusive) with <paramref name="range"/> (min inclusive, max exclusive).</summary>
    public static int Draw(IReadOnlyList<int> weights, Func<int, int, int> range)
    {
        var total = Total(weights);
        return Pick(weights, total > 1 ? range(1, total) : 1);
    }
}
