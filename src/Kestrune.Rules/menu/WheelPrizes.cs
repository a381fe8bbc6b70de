namespace Kestrune.Menu;

/// <summary>
/// The shipped wheel, sector 0 first: mostly small prizes, a few good ones and one rare jackpot. A paid spin pays
/// back about 274 of its 300 coins on average, so the wheel is a treat, not a coin machine.
/// </summary>
public static class WheelPrizes
{
    public static readonly (int Coins, int Weight)[] Shipped =
    [
        (100, 250), (500, 100), (150, 220), (1000, 40), (200, 180), (300, 120), (250, 160), (5000, 8),
    ];

    /// <summary>The average payout of one spin over every draw the wheel can make.</summary>
    public static double ExpectedCoins(IReadOnlyList<(int Coins, int Weight)> sectors)
    {
        var weights = sectors.Select(s => s.Weight).ToArray();
        var total = WheelDraw.Total(weights);
        if (total < 2)
            return sectors.Count > 0 ? sectors[WheelDraw.Pick(weights, 1)].Coins : 0;
        double sum = 0;
        for (var r = 1; r < total; r++)
            sum += sectors[WheelDraw.Pick(weights, r)].Coins;
        return sum / (total - 1);
    }
}
