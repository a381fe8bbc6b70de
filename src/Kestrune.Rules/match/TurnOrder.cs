namespace Kestrune.Match;

/// <summary>Which seat plays after another: the next one still in play, wrapping round the table.</summary>
public static class TurnOrder
{
    /// <summary>
    /// The first seat after <paramref name="current"/> whose <paramref name="active"/> flag is set; the seat itself is
    /// taken again only when no other seat is in play. With no seat in play at all the pointer stays where it is
    /// rather than searching for ever.
    /// </summary>
    public static int NextSeat(int current, IReadOnlyList<bool> active)
    {
        int n = active.Count;
        if (n == 0)
            return current;
        for (int step = 1; step <= n; step++)
        {
            int seat = (((current + step) % n) + n) % n;
            if (active[seat])
                return seat;
        }
        return current;
    }
}
