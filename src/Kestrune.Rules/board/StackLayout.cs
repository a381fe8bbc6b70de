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

    /// <summary>Offset from the square's centre along x of the k-th of n pawns.</summary>
    public static float OffsetX(int k, int n) => -Spread / 2 + Spread / n * (k + 0.5f);

    /// <summary>Scale of each of n pawns relative to a pawn's own size: 1.0, 0.95, 0.9, 0.85 ...</summary>
    public static float ScaleFactor(int n) => 1.05f - 0.05f * n;
}
