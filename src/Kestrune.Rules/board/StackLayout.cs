namespace Kestrune.Board;

/// <summary>Where the pawns that share a square stand, side by side, in board units.</summary>
public static class StackLayout
{
    /// <summary>Width the pawns of one square are spread over.</summary>
    public const float Spread = 20f;

    /// <summary>
    /// Drawing order: the local player's pawns last (on top), in arrival order; the others before them, latest arrival
    /// first.
    /// </summary>
    public static List<T> DrawingOrder<T>(IEnumerable<T> pawns, Func<T, bool> isLocal)
    {
        var order = new List<T>();
        foreach (var pawn in pawns)
        {
            if (isLocal(pawn))
            {
                order.Add(pawn);
            }
            else
            {
                order.Insert(0, pawn);
            }
        }

        return order;
    }

    /// <summary>
    /// The count badge of each pawn in <paramref name="drawingOrder"/>: where a seat has two or more pawns on the
    /// square, the one of them drawn last (on top) shows how many; every other pawn shows none (0).
    /// </summary>
    public static int[] BadgeCounts<T>(IReadOnlyList<T> drawingOrder, Func<T, int> seat)
    {
        var counts = new int[drawingOrder.Count];
        var perSeat = drawingOrder.GroupBy(seat).ToDictionary(g => g.Key, g => g.Count());
        var seen = new HashSet<int>();
        for (int k = drawingOrder.Count - 1; k >= 0; k--)
        {
            int s = seat(drawingOrder[k]);
            if (seen.Add(s) && perSeat[s] >= 2)
            {
                counts[k] = perSeat[s];
            }
        }

        return counts;
    }

    /// <summary>Offset from the square's centre along x of the k-th of n pawns.</summary>
    public static float OffsetX(int k, int n) => -Spread / 2 + Spread / n * (k + 0.5f);

    /// <summary>Scale of each of n pawns relative to a pawn's own size: 1.0, 0.95, 0.9, 0.85 ...</summary>
    public static float ScaleFactor(int n) => 1.05f - 0.05f * n;
}
