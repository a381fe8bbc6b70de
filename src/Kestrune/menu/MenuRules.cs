using Kestrune.Core;

namespace Kestrune.Menu;

/// <summary>What the rename dialog does with the typed text.</summary>
public enum RenameOutcome
{
    /// <summary>The hidden coin code: credit the coins, keep the name.</summary>
    CoinCode,

    /// <summary>Nothing typed: say so, keep the dialog open.</summary>
    TooShort,

    /// <summary>A new name to send to the backend.</summary>
    Rename,
}

/// <summary>The menu's decisions, as plain methods over plain values.</summary>
public static class MenuRules
{
    /// <summary>Coins credited by the hidden code of the rename dialog.</summary>
    public const int CoinCodeAmount = 1000000;

    /// <summary>The rate prompt comes back every this many games.</summary>
    public const int RatePromptEvery = 8;


    /// <summary>A coin check: a balance equal to the price may pay.</summary>
    public static bool CanPay(int balance, int price) => balance >= price;

    /// <summary>The stake index after one step up (+1) or down (-1), never leaving 0 … count − 1.</summary>
    public static int StepStake(int index, int step, int count) => Math.Clamp(index + step, 0, count - 1);

    public static bool CanStepDown(int index) => index != 0;

    public static bool CanStepUp(int index, int count) => index != count - 1;

    /// <summary>The table kind of the menu's button index (0 two players, 1 four players, 2 private); null for any other.</summary>
    public static MyGameType? TypeForIndex(int index) => index switch
    {
        0 => MyGameType.TwoPlayer,
        1 => MyGameType.FourPlayer,
        2 => MyGameType.Private,
        _ => null,
    };

    /// <summary>The configuration screen's title for a table kind.</summary>
    public static string TitleFor(MyGameType type) => type switch
    {
        MyGameType.FourPlayer => "Four Players",
        MyGameType.Private => "Private Room",
        _ => "Two Players",
    };

    /// <summary>
    /// Whether the menu asks for a rating: every eighth game while the game is not rated. A count of 0 or below is
    /// a damaged setting (the count starts at 1), not a game played.
    /// </summary>
    public static bool ShouldShowRatePrompt(int gamesPlayed, int gameRated) =>
        gamesPlayed > 0 && gamesPlayed % RatePromptEvery == 0 && gameRated == 0;

    /// <summary>What switching user costs, said before it is done: a guest's coins go with its account for good.</summary>
    public static string SwitchUserWarning(string loggedType) => loggedType == LocalSettingsKeys.LoggedTypeGuest
        ? "You play as a guest. Once you switch, this account and its coins cannot be recovered, unless it is linked to Facebook or an e-mail login."
        : "You will be signed out. Your coins stay with your account; sign in again to play with them.";

    /// <summary>The rename dialog's decision on the typed text.</summary>
    public static RenameOutcome Rename(string typed, string coinCode)
    {
        if (coinCode.Length > 0 && typed == coinCode)
            return RenameOutcome.CoinCode;
        return typed.Length == 0 ? RenameOutcome.TooShort : RenameOutcome.Rename;
    }

    /// <summary>
    /// The rate action's store page. A desktop has no handler for the store app's "market://details?id=" address,
    /// so the same page is opened on the store's web site.
    /// </summary>
    public static string StorePage(string packageName) => "https://play.google.com/store/apps/details?id=" + packageName;
}
