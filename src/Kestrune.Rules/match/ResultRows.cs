using Kestrune.Core;

namespace Kestrune.Match;

/// <summary>One line of the results: the seat, its place (null while the order of the seats still in play is open),
/// the prize that place pays, and whether it is the local player.</summary>
public readonly record struct ResultRow(string Id, int? Place, int Prize, bool IsLocal);

/// <summary>The lines of the results window and the local player's coin change over the match.</summary>
public sealed record ResultTable(IReadOnlyList<ResultRow> Rows, int? LocalChange);

/// <summary>
/// What the results window shows: placed seats in placing order with their prizes, then the seats still in play
/// (a single one takes the next place, two or more have no place yet, none a prize), and what the match did to the
/// local player's coins: the place's prize less the stake paid at the start.
/// </summary>
public static class ResultRows
{
    public const int MaxRows = 4;

    /// <param name="stakePaid">The stake the local player paid; 0 at a table without one, which shows no change.</param>
    public static ResultTable For(IReadOnlyList<string> placed, IReadOnlyList<string> stillInPlay, int firstPlacePrize,
        int secondPlacePrize, string localId, int stakePaid)
    {
        var rows = new List<ResultRow>();
        foreach (var id in placed.Take(MaxRows))
        {
            int place = rows.Count + 1;
            int prize = place switch { 1 => firstPlacePrize, 2 => secondPlacePrize, _ => 0 };
            rows.Add(new ResultRow(id, place, prize, id == localId));
        }
        foreach (var id in stillInPlay.Take(MaxRows - rows.Count))
            rows.Add(new ResultRow(id, stillInPlay.Count == 1 ? rows.Count + 1 : null, 0, id == localId));

        int? change = stakePaid > 0 ? rows.Where(r => r.IsLocal).Sum(r => r.Prize) - stakePaid : null;
        return new ResultTable(rows, change);
    }

    /// <summary>A coin change as the player reads it: "+1 800", "-500", "0".</summary>
    public static string ChangeText(int change) => change switch
    {
        > 0 => "+" + CoinText.Format(change),
        < 0 => "-" + CoinText.Format(-change),
        _ => "0",
    };

    /// <summary>A row's prize: "+6 000", or nothing for a place that pays nothing.</summary>
    public static string PrizeText(int prize) => prize > 0 ? "+" + CoinText.Format(prize) : "";
}
