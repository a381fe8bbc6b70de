using System.Globalization;

namespace Kestrune.Core;

/// <summary>Coin amounts as the player reads them, wherever they are shown.</summary>
public static class CoinText
{
    /// <summary>
    /// "0" for zero, otherwise grouped by thousands with at least two digits, spaces between the groups (1500 reads
    /// "1 500", 7 reads "07").
    /// </summary>
    public static string Format(int coins) =>
        coins == 0 ? "0" : coins.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');
}
