/*
 * Follows an invitation from the private chat message to the room it leads to. Receive hands the
 * text to AccountManager and runs two frames so that the dialog can open, and the tests then tap
 * its answers. Game holds the stake, game kind and joined-by-id flag, which must stay as they are
 * while the player is at another table or in a match. Room records the operations sent, and its
 * Emit plays the server's callbacks that a deferred join waits for.
 */
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Scenes;

namespace Kestrune.Tests.Menu;

/// <summary>An invitation to a private table arriving as a private chat message, and its dialog's answers.</summary>
public class InvitationDialogTests : MenuTest
{
    /// <summary>
    /// The parts split at semicolons are the marker, the inviter's name, the stake and the room
    /// name. The room name stays text: as a number, 01234567 would lose its leading zero.
    /// </summary>
    private const string Invite = "INVITE_TO_PLAY_PRIVATE;Nia;500;01234567";

    private void Receive(string sender, string text)
    {
        AccountManager.OnPrivateMessage(sender, text, "");
        Host.RunFrames(2);
    }

    private string DialogLine => Object(PrivateTableDialogs.InvitationDialogName).FindInChildren("Text")!.GetComponent<Label>()!.Text;

    private bool DialogShown => Shown(PrivateTableDialogs.InvitationDialogName);

    // columns: the sender, the invitations setting, whether the dialog opens
    [Theory]
    [InlineData("acc-2", 0, true)]
    [InlineData("acc-1", 0, false)]
    [InlineData("acc-2", 1, false)]
    public void An_invitation_from_another_account_opens_the_dialog_unless_switched_off(string sender, int setting, bool opens)
    {
        OpenMenu(5000);
        PlayerPrefs.SetInt(StaticStrings.PrivateRoomKey, setting);
        Game.payoutCoins = 100;
        Receive(sender, Invite);

        Assert.Equal(opens, DialogShown);
        Assert.Equal(setting != 0, Host.Log.Lines.Contains("Invitations OFF"));
        // The stake is taken even when invitations are switched off: the third row shows no dialog
        // but ends at 500. Only the invitation from acc-1 leaves it at 100.
        Assert.Equal(sender == "acc-1" ? 100 : 500, Game.payoutCoins);
        if (opens)
        {
            Assert.Equal("Nia invite you to private room.", DialogLine);
            Assert.Equal("500", TextOf("PayoutCoinsText"));
        }
    }

    // columns: the friend last invited, who writes, the friend last invited afterwards
    [Theory]
    [InlineData("acc-2", "acc-2", "")]
    [InlineData("acc-2", "acc-3", "acc-2")]
    public void A_message_from_the_friend_last_invited_answers_the_invitation(string invited, string sender, string after)
    {
        OpenMenu(5000);
        Game.invitationID = invited;
        Receive(sender, "see you");
        // Any text from the invited friend clears the id, here a plain "see you"; a message from
        // someone else leaves it.
        Assert.Equal(after, Game.invitationID);
    }

    // columns: the balance, whether the invited room is joined
    [Theory]
    [InlineData(5000, true)]
    [InlineData(400, false)]
    public void Accepting_outside_a_room_joins_at_once_after_the_stake_check(int coins, bool joined)
    {
        OpenMenu(coins);
        PlayerPrefs.SetInt(StaticStrings.PrivateRoomKey, 0);
        Receive("acc-2", Invite);
        Tap("AcceptButton");

        // A balance of 400 is below the stake of 500, so nothing is joined and the coins dialog
        // opens instead.
        Assert.Equal(joined, Room.Operations.Contains("JoinRoom 01234567"));
        Assert.Equal(joined, Shown(WaitingScreenBuilder.PanelName));
        Assert.Equal(!joined, Shown("NotEnoughCoinsDialog"));
        // The kind and the stake are set in both rows; JoinedByID alone follows whether the join
        // was made.
        Assert.Equal((MyGameType.Private, joined, 500), (Game.type, Game.JoinedByID, Game.payoutCoins));
    }

    [Fact]
    public void Accepting_in_another_room_leaves_it_and_joins_once_back_at_the_master_server()
    {
        OpenMenu(5000);
        PlayerPrefs.SetInt(StaticStrings.PrivateRoomKey, 0);
        Game.payoutCoins = 2000;
        Room.EnterRoom(2, new Dictionary<string, object?>());
        Receive("acc-2", Invite);
        Assert.Equal(2000, Game.payoutCoins); // the table waited at keeps its stake while the player decides
        Tap("AcceptButton");
        // Accepting only asks to leave at first. The join has to wait until the client is out of
        // the old room and back at the master server.
        Assert.Contains("LeaveRoom", Room.Operations);
        Assert.DoesNotContain("JoinRoom 01234567", Room.Operations);

        Room.Emit(c => c.OnLeftRoom());
        Room.Emit(c => c.OnConnectedToMaster());
        // The second callback plays a later reconnect: the join must have been used up by the
        // first, or the room would be joined twice.
        Room.Emit(c => c.OnConnectedToMaster());
        Host.RunFrames(2);

        Assert.Single(Room.Operations, o => o == "JoinRoom 01234567");
        Assert.Equal((MyGameType.Private, true, 500), (Game.type, Game.JoinedByID, Game.payoutCoins));
        Assert.True(Shown(WaitingScreenBuilder.PanelName));

        // A later invitation, accepted at that table, is joined the same way: the deferred join is per invitation.
        Room.EnterRoom(4, new Dictionary<string, object?>());
        Receive("acc-3", "INVITE_TO_PLAY_PRIVATE;Ode;100;22222222");
        Tap("AcceptButton");
        Room.Emit(c => c.OnLeftRoom());
        Room.Emit(c => c.OnConnectedToMaster());
        Assert.Contains("JoinRoom 22222222", Room.Operations);
    }

    [Fact]
    public void Rejecting_in_another_room_stays_there()
    {
        OpenMenu(5000);
        PlayerPrefs.SetInt(StaticStrings.PrivateRoomKey, 0);
        (Game.type, Game.payoutCoins) = (MyGameType.TwoPlayer, 2000);
        Room.EnterRoom(2, new Dictionary<string, object?>());
        Receive("acc-2", Invite);
        Tap("RejectButton");

        Assert.False(DialogShown);
        Assert.DoesNotContain("LeaveRoom", Room.Operations);
        // The kind and stake of the table being waited at survive the rejected invitation.
        Assert.Equal((MyGameType.TwoPlayer, 2000), (Game.type, Game.payoutCoins));
    }

    [Fact]
    public void An_invitation_arriving_in_a_match_is_offered_when_the_menu_is_back()
    {
        OpenMenu(5000);
        PlayerPrefs.SetInt(StaticStrings.PrivateRoomKey, 0);
        Host.Engine.Scenes.LoadScene("GameScene");
        Host.RunFrames(2);
        Game.payoutCoins = 2000;
        Receive("acc-2", "INVITE_TO_PLAY_PRIVATE;Old;100;11111111");
        // The second invitation replaces the first, so the menu later offers Nia's table at 500
        // and not the older one at 100.
        Receive("acc-3", Invite);
        // The running match keeps its own stake; the invitation's is applied only when the menu
        // offers it.
        Assert.Equal(2000, Game.payoutCoins);

        Host.Engine.Scenes.LoadScene(MenuScene.Name);
        Host.RunFrames(3);
        Assert.True(DialogShown);
        Assert.Equal("Nia invite you to private room.", DialogLine);
        Assert.Equal(500, Game.payoutCoins);
    }
}
