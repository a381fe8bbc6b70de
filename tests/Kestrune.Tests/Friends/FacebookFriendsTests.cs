/*
 * Drives the friends screen in the real menu against a fake Facebook SDK and a fake backend.
 * Nothing is answered by itself: a test opens the menu, taps through to the screen, then hands
 * over the friends list, the player record and the Graph reply, and runs frames so that the
 * entries are built. Entries are then found by friend id and judged by name, picture and child
 * controls. The invitation test goes on to answer app requests and follows the coin balance.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Tests.Menu;
using Kestrune.Tests.Online;

namespace Kestrune.Tests.Friends;

/// <summary>The friends screen for a Facebook sign-in: backend friends beside invitable Facebook friends, paid invitations.</summary>
public class FacebookFriendsTests : MenuTest
{
    /// <summary>
    /// Calls are recorded under their method names, so nameof keeps these keys right when the
    /// interface is renamed.
    /// </summary>
    private const string ListRequest = nameof(IGameBackend.GetFriendsList);
    private const string RecordRequest = nameof(IGameBackend.GetUserData);

    private readonly FakeFacebookSdk _sdk = new() { CurrentAccessToken = FakeFacebookSdk.Token };

    /// <summary>
    /// The base constructor has already run here, and the menu opens only inside a test, so the
    /// menu meets this SDK from the start.
    /// </summary>
    public FacebookFriendsTests() => Services.Facebook = _sdk;

    private FacebookFriendsMenu Screen => Part<FacebookFriendsMenu>(FacebookFriendsMenu.ObjectName);

    /// <summary>
    /// Builds a reply in the Graph shape: a "data" array whose items carry the picture address
    /// nested under picture.data.url.
    /// </summary>
    private static string Invitable(params (string Name, string Id)[] friends) =>
        "{\"data\":[" + string.Join(",", friends.Select(f =>
            $"{{\"id\":\"{f.Id}\",\"name\":\"{f.Name}\",\"picture\":{{\"data\":{{\"url\":\"http://pictures/{f.Id}.png\"}}}}}}")) + "]}";

    // Signed in with Facebook, as a stored sign-in resumes; the menu, then the friends screen with one backend friend.
    private void OpenMenuSignedInWithFacebook(int coins = 5000)
    {
        // Has to be stored before the menu opens; without it the menu treats the player as a
        // guest, as the guest test shows.
        Host.Engine.Settings.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeFacebook);
        OpenMenu(coins);
    }

    /// <summary>
    /// Pass null when no Graph reply is due, either because the player is a guest or because the
    /// invitable friends were already fetched.
    /// </summary>
    private void OpenFriends(string? invitableJson)
    {
        Tap("FriendsButton");
        Backend.Succeed(ListRequest, new List<FriendInfo> { new("B1", "B1") });
        Backend.Succeed(RecordRequest, Record(("PlayerName", "Marta")));
        if (invitableJson is not null)
            _sdk.AnswerGraph(FacebookGraphAnswers.InvitableFriendsPath, invitableJson);
        Host.RunFrames(2);
    }

    /// <summary>
    /// Single also fails the test when an id is listed twice.
    /// </summary>
    private GameObject Entry(string id) => Screen.friendsObjects.Single(e => e.GetComponent<PlayFabFriendScript>()!.playfabID == id);

    private static string NameOn(GameObject entry) => entry.FindChild("FriendName")!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_screen_lists_backend_friends_and_invitable_Facebook_friends_with_names_cut_after_thirteen()
    {
        OpenMenuSignedInWithFacebook();
        OpenFriends(Invitable(("Kristoffersen", "f1"), ("Kristoffersens", "f2")));

        Assert.Equal(["Marta", "Kristoffersen", "Kristofferse..."], Screen.friendsObjects.Where(e => e.ActiveSelf).Select(NameOn));
        Assert.Equal(["Friend", "FacebookFriend", "FacebookFriend"], Screen.friendsObjects.Select(e => e.Name));
        // The logged count covers the two invitable friends, not the three entries on the screen.
        Assert.Contains("Friends Count: 2", Host.Log.Lines);
        Assert.Contains("http://pictures/f1.png", Device.RequestedUrls);
        // A Facebook friend is not in the backend's list, so its entry offers no removal.
        Assert.Null(Entry("f1").FindChild("DeleteFriend"));
    }

    [Fact]
    public void The_invitable_friends_are_asked_once_and_shown_again_on_the_next_opening()
    {
        OpenMenuSignedInWithFacebook();
        OpenFriends(Invitable(("Ola", "f1")));
        Tap("CloseFriendsButton");
        // No second Graph reply is given, so f1 can only come from what the first opening kept.
        OpenFriends(null);

        Assert.Single(_sdk.Calls, c => c == "Graph " + FacebookGraphAnswers.InvitableFriendsPath);
        Assert.Equal(["B1", "f1"], Screen.friendsObjects.Select(e => e.GetComponent<PlayFabFriendScript>()!.playfabID));
        Assert.Equal("Ola", NameOn(Entry("f1")));
    }

    [Fact]
    public void A_Graph_error_is_logged_and_the_backend_friends_stay()
    {
        OpenMenuSignedInWithFacebook();
        Tap("FriendsButton");
        Backend.Succeed(ListRequest, new List<FriendInfo> { new("B1", "B1") });
        // B1's record is left unanswered, so the entry has no name yet and is checked by its id.
        _sdk.AnswerGraph(FacebookGraphAnswers.InvitableFriendsPath, null, "path gone");
        Host.RunFrames();

        Assert.Contains("Something went wrong. path gone", Host.Log.Lines);
        Assert.Equal(["B1"], Screen.friendsObjects.Select(e => e.GetComponent<PlayFabFriendScript>()!.playfabID));
    }

    [Fact]
    public void A_guest_sees_no_Facebook_friends_and_asks_Facebook_nothing()
    {
        // The SDK still holds a token here; it is the missing stored sign-in type that keeps Graph
        // from being asked.
        OpenMenu(5000);
        OpenFriends(null);

        Assert.DoesNotContain(_sdk.Calls, c => c.StartsWith("Graph", StringComparison.Ordinal));
        Assert.Single(Screen.friendsObjects);
    }

    [Fact]
    public void Every_invitation_that_goes_through_pays_and_a_cancelled_or_failed_one_pays_nothing()
    {
        OpenMenuSignedInWithFacebook(coins: 1000);
        OpenFriends(Invitable(("Ola", "f1")));
        var invite = Entry("f1").FindChild("InviteFriendButton")!;

        // cancelled, error, balance after
        (bool Cancelled, string? Error, int Coins)[] answers = [(false, null, 1250), (false, "", 1500), (true, null, 1500), (false, "denied", 1500)];
        // The balance runs on from 1000 and each sent invitation adds 250: 1250, then 1500. An
        // empty error string counts as success like null does, while the cancelled and the denied
        // answers leave 1500.
        foreach (var (cancelled, error, coins) in answers)
        {
            Host.Click(invite);
            Host.RunFrames();
            Assert.Equal("AppRequest Come play this great game! -> f1", _sdk.Calls.Last());
            _sdk.AnswerRequest(cancelled, error, "{\"request\":\"r\"}");
            Assert.Equal(coins, Game.myPlayerData.GetCoins());
        }
        Assert.Contains("RESULT: Cancelled - True", Host.Log.Lines);
        Assert.Contains("REQUEST RESULT: {\"request\":\"r\"}", Host.Log.Lines);
        // The last answer was "denied", so the notice must speak of a failed invitation.
        Assert.Equal(FacebookFriendsMenu.InviteNotSentText, TextOf("Notice"));
    }

    [Theory]
    // "AvatarIndex", "PlayerAvatarUrl" (null: none), the template picture stays
    [InlineData("fb", null, true)]
    [InlineData("fb", "http://pictures/b1.png", false)]
    [InlineData("2", null, false)]
    public void A_backend_friends_avatar_is_the_built_in_one_or_the_Facebook_picture(string index, string? url, bool templateStays)
    {
        // The picture answer must be in place before the record that names its address arrives.
        if (url is not null)
            Device.SetPictureAnswer(url, Png.Encode(Picture.Solid(2, 2, Color.White)));
        OpenMenu(5000);
        OpenFriends(null);
        var image = Entry("B1").FindChild("Avatar/FriendAvatar")!.GetComponent<Image>()!;
        // OpenFriends delivered a record with a name only, so this is still the entry's template
        // picture.
        var template = image.Picture;

        // Without an address the key is left out of the record altogether, not set to null.
        var record = url is null ? Record(("AvatarIndex", index)) : Record(("AvatarIndex", index), ("PlayerAvatarUrl", url));
        Backend.Succeed(RecordRequest, record);
        Host.RunFrames(2);

        Assert.Equal(templateStays, ReferenceEquals(template, image.Picture));
        // The log line is expected in exactly the case where "fb" is set but no picture address
        // came.
        Assert.Equal(templateStays, Host.Log.Lines.Contains("NULLLLL"));
    }
}
