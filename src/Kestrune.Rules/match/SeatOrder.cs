using System.Globalization;

namespace Kestrune.Match;

/// <summary>
/// The seat order of a match: ids sorted ascending. Seat indices travel in turn announcements and in the room's
/// first-player property, so every client must sort alike: one fixed culture (the invariant one), never the
/// device's own.
/// </summary>
public static class SeatOrder
{
    private static readonly CompareInfo Comparison = CultureInfo.InvariantCulture.CompareInfo;

    public static int Compare(string a, string b) => Comparison.Compare(a, b, CompareOptions.None);

    /// <summary>
    /// Sorts in place by <paramref name="idOf"/>: as many passes as items, each swapping neighbours that are out of
    /// order. Stable, so equal ids keep their join order.
    /// </summary>
    public static void Sort<T>(IList<T> seats, Func<T, string> idOf)
    {
        for (int pass = 0; pass < seats.Count; pass++)
        {
            for (int i = 0; i + 1 < seats.Count; i++)
            {
                if (Compare(idOf(seats[i]), idOf(seats[i + 1])) > 0)
                    (seats[i], seats[i + 1]) = (seats[i + 1], seats[i]);
            }
        }
    }

    /// <summary>Index of the seat with <paramref name="id"/>, -1 if none.</summary>
    public static int IndexOf<T>(IReadOnlyList<T> seats, Func<T, string> idOf, string? id)
    {
        for (int i = 0; i < seats.Count; i++)
            if (idOf(seats[i]) == id)
                return i;
        return -1;
    }
}
