namespace Kestrune.Match;

/// <summary>
/// Where seats sit around the board on this device. Position 0 is always the local player; the others follow in
/// seat order. A 2-seat table seats the opponent diagonally across (position 2) unless the layout says otherwise.
/// </summary>
public static class SeatLayout
{
    public const int Positions = 4;

    /// <summary>The screen positions whose avatar frames are in use, in the order of the active-frames list.</summary>
    public static int[] ActivePositions(int seatCount, bool secondPlayerOnDiagonal) => seatCount switch
    {
        2 when secondPlayerOnDiagonal => [0, 2],
        2 => [0, 1],
        _ => [0, 1, 2, 3],
    };

    /// <summary>The positions whose frames and pawns are hidden; a 3-seat table hides nothing.</summary>
    public static int[] HiddenPositions(int seatCount, bool secondPlayerOnDiagonal) => seatCount switch
    {
        2 when secondPlayerOnDiagonal => [1, 3],
        2 => [2, 3],
        _ => [],
    };

    /// <summary>
    /// Screen position of every seat: walking the seats from the local one and wrapping, the k-th seat visited goes
    /// to position k (the diagonal 2-seat layout puts the second at 2).
    /// </summary>
    public static int[] PositionOfSeat(int seatCount, int myIndex, bool secondPlayerOnDiagonal)
    {
        var positions = new int[seatCount];
        for (int k = 0; k < seatCount; k++)
        {
            int seat = (myIndex + k) % seatCount;
            positions[seat] = seatCount == 2 && secondPlayerOnDiagonal && k == 1 ? 2 : k;
        }
        return positions;
    }
}
