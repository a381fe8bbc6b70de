/*
 * Runs the friends screen inside the real menu scene, with the backend, chat and room replaced by
 * recording fakes. Most tests start with OpenWith, which opens the screen and answers the list and
 * then the names; from there they act through taps, the filter field or chat callbacks and read
 * the entries back. The screen shares state with the game manager, such as the followed ids, the
 * last statuses and the private room code, so tests set or read that as well. Frames must run
 * after an answer or tap before the screen is checked.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Platform;
using Kestrune.Tests.Menu;

namespace Kestrune.Tests.Friends;

/// <summary>The menu's friends screen on the real menu scene: loading, names, presence, filter, remove and invite.</summary>
public class FriendsScreenTests : MenuTest
{
    private const string ListRequest = nameof(IGameBackend.GetFriendsList);
    private const string RecordRequest = nameof(IGameBackend.GetUserData);

    private FacebookFriendsMenu Screen => Part<FacebookFriendsMenu>(FacebookFriendsMenu.ObjectName);

    // Opens the screen from the dock and answers the list with these (id, name) friends; names arrive afterwards.
    private void OpenWith(params (string Id, string Name)[] friends)
    {
        OpenMenu(5000);
        // Set before the screen opens, so that following the friends is recorded by the fake chat.
        AccountManager.chatClient = Services.Chat;
        Tap("FriendsButton");
        Assert.True(Shown("Loading"));
        // The id fills both fields of the list item, so a proper name on an entry can only come
        // from its player record.
        Backend.Succeed(ListRequest, friends.Select(f => new FriendInfo(f.Id, f.Id)).ToList());
        // Records are answered in the order of the list, which pairs each name with its id.
        foreach (var (_, name) in friends)
            Backend.Succeed(RecordRequest, Record(("PlayerName", name)));
        Host.RunFrames(2);
    }

    private GameObject Entry(string id) => Screen.friendsObjects.Single(e => e.GetComponent<PlayFabFriendScript>()!.playfabID == id);

    private static string NameOn(GameObject entry) => entry.FindChild("FriendName")!.GetComponent<Label>()!.Text;

    private static string StatusOn(GameObject entry) => entry.GetComponent<PlayFabFriendScript>()!.statusIndicatorText!.Text;

    /// <summary>
    /// Entries hidden by the filter stay in friendsObjects, so only active ones count as shown.
    /// </summary>
    private string[] ShownNames => Screen.friendsObjects.Where(e => e.ActiveSelf).Select(NameOn).ToArray();

    [Fact]
    public void Opening_follows_exactly_the_loaded_friends_and_shows_their_names_cut_after_thirteen()
    {
        // An id left from an earlier list: it must be unfollowed before the loaded friends are
        // followed.
        Game.friendsIDForStatus = ["gone"];
        OpenWith(("A", "Kristoffersen"), ("B", "Kristoffersens"));

        // The trailing space in "Friends " picks out both AddFriends and RemoveFriends calls and
        // keeps their order.
        Assert.Equal(["RemoveFriends gone", "AddFriends A,B"], Chat.Sent.Where(c => c.Contains("Friends ")));
        Assert.Equal(["A", "B"], Game.friendsIDForStatus);
        Assert.Equal(["Kristoffersen", "Kristofferse..."], ShownNames);
        Assert.False(Shown("Loading"));
        Assert.Contains("Friends list Playfab: 2", Host.Log.Lines);
    }

    [Fact]
    public void A_reconnected_chat_follows_the_friends_again()
    {
        OpenWith(("A", "Marta"));
        // Drops the AddFriends call made by opening, so the one found below must come from the
        // reconnect.
        Chat.Sent.Clear();

        ((IChatCallbacks)AccountManager).OnChatStateChange(ChatState.Connected);

        Assert.Equal(["AddFriends A"], Chat.Sent.Where(c => c.Contains("Friends ")));
    }

    [Fact]
    public void Online_and_offline_change_the_entry_and_other_statuses_leave_it()
    {
        OpenWith(("A", "Marta"), ("B", "Oskar"));
        var chat = (IChatCallbacks)AccountManager;
        Assert.Equal(FacebookFriendsMenu.PendingStatus, StatusOn(Entry("A")));

        // status reported, word shown after it
        (int Status, string Word)[] steps = [(2, "Online"), (1, "Online"), (0, "Offline"), (3, "Offline")];
        // Statuses 1 and 3 have no word of their own, so the entry keeps the one from the step
        // before: Online after 2, Offline after 0.
        foreach (var (status, word) in steps)
        {
            chat.OnStatusUpdate("A", status, false, null);
            Assert.Equal(word, StatusOn(Entry("A")));
        }
        Assert.Equal(FacebookFriendsMenu.PendingStatus, StatusOn(Entry("B")));
        // Four reports leave one pair for A. It holds the latest status, 3, although the entry
        // still reads Offline.
        Assert.Equal(["A:3"], Game.friendsStatuses.Select(p => p[0] + ":" + p[1]));
        Assert.Contains("Status change for: A to: 2", Host.Log.Lines);
    }

    [Fact]
    public void The_filter_shows_matching_named_friends_and_says_when_none_matches()
    {
        // C's record has an empty name, which keeps its entry hidden under every filter tried
        // here, the empty one included.
        OpenWith(("A", "Marta"), ("B", "Oskar"), ("C", ""));
        var filter = Part<TextInput>("FilterInputField");

        // Matching ignores case: "ART" is found in "Marta".
        filter.Text = "ART";
        Assert.Equal(["Marta"], ShownNames);
        filter.Text = "zz";
        Assert.Empty(ShownNames);
        Assert.Equal(FacebookFriendsMenu.NoMatchText, Screen.messageText!.Text);
        filter.Text = "";
        Assert.Equal(["Marta", "Oskar"], ShownNames);
        Assert.False(Screen.messageText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_confirmed_removal_drops_the_entry_for_good()
    {
        OpenWith(("A", "Marta"), ("B", "Oskar"));
        Host.Click(Entry("A").FindChild("DeleteFriend")!);
        Host.RunFrames(2);
        Assert.True(Shown("ConfirmDialog"));
        Assert.Equal("Remove Marta from your friends?", Screen.confirmDialogText!.Text);
        // The delete button only asks; the backend hears nothing until the dialog is confirmed.
        Assert.Empty(Backend.All(nameof(IGameBackend.RemoveFriend)));

        Host.Click(In("ConfirmDialog", "ConfirmButton"));
        Host.RunFrames(2);
        Assert.Equal("A", Backend.All(nameof(IGameBackend.RemoveFriend)).Single()[0]);
        Backend.Succeed(nameof(IGameBackend.RemoveFriend));
        Host.RunFrames(2);
        // Changing the filter works out every entry's visibility again. "a" matches both names, so
        // an entry that was merely hidden would come back here.
        Part<TextInput>("FilterInputField").Text = "a";
        Part<TextInput>("FilterInputField").Text = "";

        Assert.Equal(["Oskar"], ShownNames);
        Assert.False(Shown("ConfirmDialog"));
    }

    [Fact]
    public void An_invitation_goes_only_to_the_table_the_player_sits_at()
    {
        OpenWith(("A", "Marta"));
        // There is no private table yet, so the tap must end in a notice, with the screen left
        // open and no message sent.
        Host.Click(Entry("A").FindChild("InviteFriendButton")!);
        Host.RunFrames(2);
        Assert.Equal(FacebookFriendsMenu.NoTableText, Screen.noticeText!.Text);
        Assert.True(Screen.friendsMenu!.ActiveInHierarchy);
        Assert.DoesNotContain(Chat.Sent, c => c.StartsWith("SendPrivateMessage", StringComparison.Ordinal));

        (Game.type, Game.privateRoomID, Game.payoutCoins, Game.nameMy) = (Kestrune.Core.MyGameType.Private, "01234567", 500, "Ann");
        // An invitation needs the private game type and a current room whose name equals the held
        // code, so both carry "01234567".
        Room.CurrentRoom = new RoomState("01234567", 2, true, false, new Dictionary<string, object?>());
        Host.Click(Entry("A").FindChild("InviteFriendButton")!);
        Host.RunFrames(2);

        Assert.False(Screen.friendsMenu!.ActiveInHierarchy);
        // The message holds the sender's name, the payout and the table code, and it goes to the
        // entry's id.
        Assert.Contains("SendPrivateMessage A,INVITE_TO_PLAY_PRIVATE;Ann;500;01234567", Chat.Sent);
    }

    [Fact]
    public void The_private_tables_invite_button_opens_the_friends_screen_over_the_waiting_screen()
    {
        OpenMenu(5000);
        (Game.type, Game.JoinedByID, Game.requiredPlayers) = (Kestrune.Core.MyGameType.Private, false, 2);
        // Starts the matching from the menu to reach the waiting screen, whose invite button is
        // tapped next.
        Part<InitMenuScript>("InitMenuScript").matchPlayer!.MatchPlayer();
        Host.RunFrames(2);

        Tap("InviteButton0");

        Assert.True(Screen.friendsMenu!.ActiveInHierarchy);
        // Opening by this button must load the list just once, as the dock's button does.
        Assert.Single(Backend.All(ListRequest));
    }

    [Fact]
    public void A_list_that_arrives_after_the_screen_was_closed_does_not_reopen_it()
    {
        OpenMenu(5000);
        Tap("FriendsButton");
        // Closed while the list request is still open, so the answer below finds no screen to
        // fill.
        Tap("CloseFriendsButton");
        Backend.Succeed(ListRequest, new List<FriendInfo> { new("A", "A") });
        Host.RunFrames(2);

        Assert.False(Screen.friendsMenu!.ActiveInHierarchy);
        // The late list is dropped entirely: no entries are built behind the closed screen.
        Assert.Empty(Screen.friendsObjects);
    }

    [Theory]
    // friends in the answer (-1: the list request fails), message shown
    [InlineData(0, FacebookFriendsMenu.EmptyText)]
    [InlineData(-1, FacebookFriendsMenu.LoadFailedText)]
    public void An_empty_or_failed_list_says_so(int friends, string message)
    {
        OpenMenu(5000);
        Tap("FriendsButton");
        if (friends < 0)
            Backend.Fail(ListRequest, "backend down");
        else
            Backend.Succeed(ListRequest, new List<FriendInfo>());
        Host.RunFrames(2);

        Assert.False(Shown("Loading"));
        // Both outcomes also have to take the loading sign away, or the message would sit beside
        // it.
        Assert.Equal(message, Screen.messageText!.Text);
    }
}
