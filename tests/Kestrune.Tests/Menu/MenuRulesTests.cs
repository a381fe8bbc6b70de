/*
 * Pins the menu's plain decisions as tables of inputs and expected results: coin text, payment,
 * stake steps, the rating prompt, renaming, table kinds and the store link. The tests call
 * CoinText and MenuRules directly, with no scene, host or shared state, so a failure points at a
 * rule rather than at a window. The rows sit on and beside each limit, which is where a changed
 * comparison shows first.
 */
using Kestrune.Core;
using Kestrune.Menu;

namespace Kestrune.Tests.Menu;

public class MenuRulesTests
{
    /// <summary>
    /// Zero is the exception to the two digits: it stays "0", while 5 is padded to "05".
    /// </summary>
    [Theory]
    // balance, shown
    [InlineData(0, "0")]
    [InlineData(5, "05")]
    [InlineData(7, "07")]
    [InlineData(999, "999")]
    [InlineData(1500, "1 500")]
    [InlineData(20000, "20 000")]
    [InlineData(5000000, "5 000 000")]
    public void Coins_ReadInGroupsOfThousandsWithAtLeastTwoDigits(int coins, string shown) =>
        Assert.Equal(shown, CoinText.Format(coins));

    [Theory]
    // balance, price, may pay
    [InlineData(500, 500, true)]
    [InlineData(499, 500, false)]
    [InlineData(501, 500, true)]
    [InlineData(0, 500, false)]
    public void CoinCheck_LetsABalanceEqualToThePricePass(int balance, int price, bool mayPay) =>
        Assert.Equal(mayPay, MenuRules.CanPay(balance, price));

    /// <summary>
    /// With 8 stakes the last index is 7. A step is clamped and does not wrap, so 7 + 1 stays 7 and
    /// 0 - 1 stays 0.
    /// </summary>
    [Theory]
    // index, step, next index (8 stakes)
    [InlineData(0, -1, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(6, 1, 7)]
    [InlineData(7, 1, 7)]
    [InlineData(7, -1, 6)]
    public void StakeSteps_StayWithinTheStakes(int index, int step, int next) =>
        Assert.Equal(next, MenuRules.StepStake(index, step, 8));

    [Theory]
    // index, minus usable, plus usable
    [InlineData(0, false, true)]
    [InlineData(3, true, true)]
    [InlineData(7, true, false)]
    public void StakeButtons_AreUsableExceptAtTheirEnd(int index, bool minus, bool plus)
    {
        Assert.Equal(minus, MenuRules.CanStepDown(index));
        Assert.Equal(plus, MenuRules.CanStepUp(index, 8));
    }

    /// <summary>
    /// Both 0 and -8 divide evenly by 8, so a remainder check alone would show the prompt for them;
    /// the count must also be positive.
    /// </summary>
    [Theory]
    // games played, rated, prompt shown
    [InlineData(8, 0, true)]
    [InlineData(16, 0, true)]
    [InlineData(24, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(7, 0, false)]
    [InlineData(9, 0, false)]
    [InlineData(8, 1, false)]
    [InlineData(0, 0, false)]
    [InlineData(-8, 0, false)]
    public void RatePrompt_EveryEighthGameUntilRated(int gamesPlayed, int rated, bool shown) =>
        Assert.Equal(shown, MenuRules.ShouldShowRatePrompt(gamesPlayed, rated));

    /// <summary>
    /// The code must match in case, so "promo:giftbags" is an ordinary name. In the last row the
    /// typed text equals the empty code, yet the outcome is TooShort: emptiness has to win over the
    /// match.
    /// </summary>
    [Theory]
    // typed, coin code, outcome
    [InlineData("Promo:GiftBags", "Promo:GiftBags", RenameOutcome.CoinCode)]
    [InlineData("promo:giftbags", "Promo:GiftBags", RenameOutcome.Rename)]
    [InlineData("", "Promo:GiftBags", RenameOutcome.TooShort)]
    [InlineData("Marta", "Promo:GiftBags", RenameOutcome.Rename)]
    [InlineData("Promo:GiftBags", "Other:Code", RenameOutcome.Rename)]
    [InlineData("", "", RenameOutcome.TooShort)]
    public void Rename_DecidesBetweenCodeEmptyAndName(string typed, string code, RenameOutcome outcome) =>
        Assert.Equal(outcome, MenuRules.Rename(typed, code));

    [Theory]
    [InlineData(0, MyGameType.TwoPlayer)]
    [InlineData(1, MyGameType.FourPlayer)]
    [InlineData(2, MyGameType.Private)]
    public void MenuButtons_PickTheTableKind(int index, MyGameType type) => Assert.Equal(type, MenuRules.TypeForIndex(index));

    /// <summary>
    /// These are the nearest indexes outside 0 to 2, and they give null instead of an exception or
    /// a default kind.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void OtherIndexes_PickNoTableKind(int index) => Assert.Null(MenuRules.TypeForIndex(index));

    [Fact]
    public void StorePage_IsOneWebAddressOfTheGamesPage() =>
        Assert.Equal("https://play.google.com/store/apps/details?id=com.orvalin.kestrune", MenuRules.StorePage("com.orvalin.kestrune"));
}
