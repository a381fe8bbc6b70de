namespace Kestrune.Match;

/// <summary>
/// Prizes of a table by its seat count at the start, s being the stake. The prizes of a full human table add up to
/// the stakes paid; third and fourth places win nothing.
/// </summary>
public static class PrizeTable
{
    public static (int First, int Second) For(int seats, int stake) => seats switch
    {
        2 => (2 * stake, 0),
        3 => (2 * stake, stake),
        4 => (3 * stake, stake),
        _ => (stake, 0),
    };
}
