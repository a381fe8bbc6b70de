/*
 * Fills and opens the statistics window for one player. Both ShowPlayerInfo overloads lead to
 * Open, which chooses between the edit-profile and add-friend buttons, shows the window and passes
 * picture, name and record to FillData. The numbers are copied into the labels at that moment, so
 * a record that arrives or changes later shows only after FillData runs again. Labels and objects
 * left unassigned are skipped.
 */
using System.Globalization;
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Match;

/// <summary>The statistics window of a seat's player, with add-friend for another seat and edit-profile for one's own.</summary>
public sealed class PlayerInfoController : Component
{
    public GameObject? window;
    public Image? avatar;
    public Label? playername;
    public Label? TotalEarningsValue, CurrentMoneyValue, GamesWonValue, WinRateValue, TwoPlayerWinsValue,
        FourPlayerWinsValue, GamesPlayedValue;
    public GameObject? FourPlayerWinsText;
    public int index;
    public Picture? defaultAvatar;
    public GameObject? addFriendButton;
    public GameObject? editProfileButton;

    /// <summary>Shown for a value of a human seat whose record has not arrived from the backend yet.</summary>
    public const string NotYetKnown = "-";

    /// <summary>Whether the game offers four-seat tables; without them their wins are not shown.</summary>
    public bool fourPlayerMode = StaticStrings.isFourPlayerModeEnabled;

    protected override void Start()
    {
        if (!fourPlayerMode)
        {
            FourPlayerWinsValue?.GameObject.SetActive(false);
            FourPlayerWinsText?.SetActive(false);
        }
        // Unless one was assigned, the picture the avatar holds now becomes the fallback for
        // players without their own. FillData overwrites that picture, so it has to be kept here.
        defaultAvatar ??= avatar?.Picture;
    }

    /// <summary>Seat <paramref name="seatIndex"/> of the shared seat list; 0 is the local player's own record.</summary>
    public void ShowPlayerInfo(int seatIndex)
    {
        var game = GameManager.Instance;
        // Set before the seat is looked up, so it changes even when the seat list is missing or
        // too short and the window is left as it was.
        index = seatIndex;
        if (seatIndex == 0)
        {
            Open(game.avatarMy, game.nameMy ?? "", game.myPlayerData, own: true);
            return;
        }
        Log.Write("Player info " + seatIndex);
        if (game.playerObjects is { } seats && seatIndex < seats.Count)
            ShowPlayerInfo(seats[seatIndex].avatar, seats[seatIndex].name, seats[seatIndex].data);
    }

    /// <summary>
    /// Treats the player as somebody else, so add-friend shows; a direct call leaves index at its
    /// earlier value.
    /// </summary>
    public void ShowPlayerInfo(Picture? picture, string name, MyPlayerData? data) => Open(picture, name, data, own: false);

    private void Open(Picture? picture, string name, MyPlayerData? data, bool own)
    {
        editProfileButton?.SetActive(own);
        addFriendButton?.SetActive(!own);
        window?.SetActive(true);
        FillData(picture, name, data);
    }

    public void Close() => window?.SetActive(false);

    public bool IsOpen => window is { ActiveSelf: true };

    public void FillData(Picture? picture, string name, MyPlayerData? data)
    {
        if (avatar is not null)
            avatar.Picture = picture ?? defaultAvatar;
        if (playername is not null)
            playername.Text = name;
        // Without a record every value gets the placeholder, so the previous player's numbers do
        // not linger and an unknown count is not taken for 0.
        if (data?.data is null)
        {
            foreach (var label in new[] { TotalEarningsValue, GamesPlayedValue, CurrentMoneyValue, GamesWonValue,
                         TwoPlayerWinsValue, FourPlayerWinsValue, WinRateValue })
                Set(label, NotYetKnown);
            return;
        }
        int two = data.GetTwoPlayerWins(), four = data.GetFourPlayerWins(), played = data.GetPlayedGamesCount();
        // The total is derived, not read: 3 two-player and 2 four-player wins give 5, which also
        // feeds the win rate. Four-player wins count even when fourPlayerMode hides their label.
        int wins = two + four;
        Set(TotalEarningsValue, Decimal(data.GetTotalEarnings()));
        Set(GamesPlayedValue, Decimal(played));
        Set(CurrentMoneyValue, Decimal(data.GetCoins()));
        Set(GamesWonValue, Decimal(wins));
        Set(TwoPlayerWinsValue, Decimal(two));
        Set(FourPlayerWinsValue, Decimal(four));
        Log.Write("WON: " + wins);
        Log.Write("played: " + played);
        Set(WinRateValue, WinRate.Text(wins, played));
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    /// <summary>
    /// Invariant culture keeps the digits and sign the same whatever the system's locale.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
