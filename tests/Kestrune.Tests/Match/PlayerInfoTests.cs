/*
 * Checks the window that shows a player's statistics at a match table, and the friend requests
 * that start from it or arrive from other players. Each test builds its own MatchTable, acts
 * through the table's screen or delivers a room event, then reads the window, the backend calls,
 * the raised events or the log. The static helpers fetch the window, notice and dialog afresh from
 * the table on each call. A request travels from the button to the backend, and to the other
 * player only from the backend's success callback.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Match;

/// <summary>
/// PlayerPrefs and the match state are static, and xUnit runs the tests of one collection one after
/// another, so these tests cannot change them under each other.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class PlayerInfoTests
{
    private const string B = "C3", C = "F1", Bot = "_BOT2";

    private static PlayerInfoController Info(MatchTable table) => table.Gui.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!;

    private static bool NoticeShown(MatchTable table) => table.Gui.addedFriendWindow!.ActiveSelf;

    private static PhotonChatListener2 Dialog(MatchTable table) => table.Gui.invitiationDialog!.GetComponent<PhotonChatListener2>()!;

    /// <summary>
    /// Values are stored as strings, as the backend record holds them. Earnings and coins are
    /// fixed, since only wins and games played enter the win rate.
    /// </summary>
    private static Dictionary<string, UserDataRecord> Record(int two, int four, int played) => new()
    {
        [MyPlayerData.TwoPlayerWinsKey] = new(two.ToString(), default, true),
        [MyPlayerData.FourPlayerWinsKey] = new(four.ToString(), default, true),
        [MyPlayerData.GamesPlayedKey] = new(played.ToString(), default, true),
        [MyPlayerData.TotalEarningsKey] = new("1200", default, true),
        [MyPlayerData.CoinsKey] = new("300", default, true),
    };

    /// <summary>
    /// The call log holds every backend operation, so it is filtered by name; Args[0] is the target
    /// id, Args[1] the success callback and Args[2] the error callback.
    /// </summary>
    private static IEnumerable<(string Operation, object?[] Args)> FriendAdds(MatchTable table) =>
        table.Backend.Calls.Where(c => c.Operation == nameof(IGameBackend.AddFriend));

    /// <summary>
    /// The win rate joins both kinds of win: 2 + 1 = 3 wins in 8 games is 37.5%, shown rounded as
    /// 38%.
    /// </summary>
    [Fact]
    public void A_tap_on_an_opponents_avatar_opens_their_statistics_with_add_friend()
    {
        using var table = new MatchTable([B, C]);
        table.Gui.playerObjects[table.Seat(C)].data = new MyPlayerData { data = Record(2, 1, 8) };
        // Avatar buttons are indexed by screen position, not by seat, so the position is found
        // through the avatar object that the seat uses.
        int position = Array.IndexOf(table.Gui.Players, table.Gui.playerObjects[table.Seat(C)].AvatarObject);
        table.Host.Click(table.Gui.PlayersAvatarsButton[position]!.GameObject);
        var info = Info(table);
        Assert.True(info.IsOpen);
        Assert.Equal(C, table.Gui.CurrentPlayerID);
        Assert.Equal("name of " + C, info.playername!.Text);
        Assert.Equal("38%", info.WinRateValue!.Text);
        Assert.Equal(["3", "8", "2", "1", "1200", "300"], new[] { info.GamesWonValue, info.GamesPlayedValue,
            info.TwoPlayerWinsValue, info.FourPlayerWinsValue, info.TotalEarningsValue, info.CurrentMoneyValue }.Select(l => l!.Text));
        Assert.True(info.addFriendButton!.ActiveSelf);
    }

    /// <summary>
    /// The table is built without giving B a record, and ButtonClick takes the player id directly,
    /// so the window must open on missing data without failing.
    /// </summary>
    [Fact]
    public void A_seat_whose_record_has_not_arrived_shows_dashes()
    {
        using var table = new MatchTable([B, C]);
        table.Gui.ButtonClick(B);
        Assert.Equal(PlayerInfoController.NotYetKnown, Info(table).WinRateValue!.Text);
        Assert.Equal(PlayerInfoController.NotYetKnown, Info(table).GamesPlayedValue!.Text);
    }

    [Fact]
    public void The_own_avatar_shows_the_own_record_without_add_friend()
    {
        using var table = new MatchTable([B, C]);
        // Position 0 is where the local player sits, whatever its seat index.
        table.Host.Click(table.Gui.PlayersAvatarsButton[0]!.GameObject);
        Assert.True(Info(table).IsOpen);
        Assert.False(Info(table).addFriendButton!.ActiveSelf);
        Assert.Equal("Me", Info(table).playername!.Text);
        Assert.Equal("0%", Info(table).WinRateValue!.Text); // no wins in 3 games
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_avatar_of_a_seat_that_finished_or_left_opens_nothing(bool finished)
    {
        using var table = new MatchTable([B, C]);
        // The match has to be running before a seat can finish or leave it.
        table.AllReady();
        if (finished)
            table.Gui.SetFinishGame(C, false);
        else
            table.Room.Leave(C);
        table.Gui.ButtonClick(C);
        Assert.False(Info(table).IsOpen);
    }

    /// <summary>
    /// A bot has no account to befriend, so the notice appears at once, with no backend callback to
    /// wait for.
    /// </summary>
    [Fact]
    public void A_friend_request_to_a_bot_shows_the_notice_and_sends_nothing()
    {
        using var table = new MatchTable([B, Bot]);
        table.Gui.ButtonClick(Bot);
        table.Gui.AddFriendButtonClick();
        Assert.True(NoticeShown(table));
        Assert.Empty(FriendAdds(table));
        Assert.Empty(table.Room.RaisedContents(EnumPhoton.AddFriend));
        Assert.Contains("Add Friend - It's bot!", table.Host.Log.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_friend_request_to_a_person_goes_to_the_backend_and_then_to_them(bool accepted)
    {
        using var table = new MatchTable([B, C]);
        table.Gui.ButtonClick(C);
        table.Host.Click(Info(table).addFriendButton!);
        var add = Assert.Single(FriendAdds(table));
        Assert.Equal(C, add.Args[0]);
        // Nothing is shown until the backend answers; the test then plays the backend by running
        // one of the two recorded callbacks.
        Assert.False(NoticeShown(table));
        if (accepted)
            ((Action)add.Args[1]!)();
        else
            ((Action<BackendError>)add.Args[2]!)(new BackendError("FriendLimit", "too many"));
        // The notice appears after a refusal too, so only the raised event tells the two outcomes
        // apart: sender id, sender name and target id on success, nothing on failure.
        Assert.True(NoticeShown(table));
        Assert.Equal(accepted ? [MatchTable.Me + ";Me;" + C] : Array.Empty<object?>(),
            table.Room.RaisedContents(EnumPhoton.AddFriend));
    }

    [Fact]
    public void A_request_for_me_opens_the_dialog_whose_accept_adds_the_sender_back_and_none_is_lost()
    {
        using var table = new MatchTable([B, C]);
        // 0 leaves friend requests switched on; it is set here because the preference is static
        // and another test stores 1.
        PlayerPrefs.SetInt(AssemblyCSharp.StaticStrings.FriendsRequestesKey, 0);
        table.Room.Deliver(EnumPhoton.AddFriend, B + ";Bea;" + C, B); // for somebody else
        Assert.False(Dialog(table).IsOpen);

        table.Room.Deliver(EnumPhoton.AddFriend, B + ";Bea;" + MatchTable.Me, B);
        // The second request arrives while the first is still on screen, so it must wait its turn
        // and not replace Bea's.
        table.Room.Deliver(EnumPhoton.AddFriend, C + ";Cy;" + MatchTable.Me, C);
        Assert.True(Dialog(table).IsOpen);
        Assert.Equal("Bea want to add you to Friends", Dialog(table).text!.Text);

        table.Host.Click(Dialog(table).window!.FindInChildren("Accept")!);
        Assert.Equal(B, Assert.Single(FriendAdds(table)).Args[0]);
        // Answering the first request brings up the waiting one, in order of arrival.
        Assert.Equal("Cy want to add you to Friends", Dialog(table).text!.Text);
        table.Host.Click(Dialog(table).window!.FindInChildren("Reject")!);
        Assert.False(Dialog(table).IsOpen);
        // Still the one call made for B, so rejecting Cy reached no backend.
        Assert.Single(FriendAdds(table));
    }
}
