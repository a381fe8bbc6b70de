/*
 * Checks what a client does when a friend's challenge reaches it over chat: it either offers a
 * dialog that leads to the inviter's table or drops the message. TableAndFriendAsync logs in two
 * menu clients and has the owner make a private table, and Invite then sends that table's code.
 * One test accepts while already seated elsewhere, the other refuses by a stored preference.
 */
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.EndToEnd.Tests.Matchmaking;

/// <summary>Invitations to a private table over the real chat service, answered on the invited friend's menu.</summary>
public sealed class InvitationTests(LoopbackGameServer server) : ClientsTest(server)
{
    private async Task<(GameClient Owner, GameClient Friend, string Code)> TableAndFriendAsync()
    {
        var (owner, friend) = (Client(road: ClientRoad.Menu), Client(road: ClientRoad.Menu));
        await GameClient.LoginAsync(owner, friend);
        owner.CreatePrivateTable();
        // The invitation travels over chat, so both chat connections must be up as well as the
        // room; the eight-character code is what the friend will join by.
        await ClientRun.UntilAsync(Clients, () => owner.Room.InRoom && owner.Game.privateRoomID is { Length: 8 }
            && Clients.All(c => c.Chat.State == ChatState.Connected), "the private table made, both on the chat service");
        return (owner, friend, owner.Read(() => owner.Game.privateRoomID)!);
    }

    private static void Invite(GameClient owner, GameClient friend, string code) =>
        owner.Do(() => owner.Manager.challengeFriend(friend.Id, Invitation.Message(500, code)));

    [Fact]
    public async Task AFriendWaitingAtAPublicTable_AcceptsLeavesItAndLandsAtTheInvitersTable()
    {
        var (owner, friend, code) = await TableAndFriendAsync();
        // The stake of 1000 differs from the 500 in the invitation, so the payout checked at the
        // end can only match if the invitation's stake replaced it.
        friend.SearchTable(MyGameType.TwoPlayer, MyGameMode.Classic, 1000);
        await ClientRun.UntilAsync(Clients, () => friend.Room.InRoom, "the friend waiting at a public table");
        Assert.Equal(MyGameType.TwoPlayer, friend.Game.type);

        Invite(owner, friend, code);
        await ClientRun.UntilAsync(Clients, () => friend.Shown(PrivateTableDialogs.InvitationDialogName), "the invitation on the friend's menu");
        friend.Tap("AcceptButton");
        // The code doubles as the room's name, so a match proves the friend has left the public
        // room.
        await ClientRun.UntilAsync(Clients, () => friend.Room.CurrentRoom?.Name == code && owner.Game.currentPlayersCount == 2,
            "the friend at the inviter's table");

        Assert.Equal((MyGameType.Private, true, 500), friend.Read(() => (friend.Game.type, friend.Game.JoinedByID, friend.Game.payoutCoins)));
        Assert.True(friend.Shown(WaitingScreenBuilder.PanelName));
        Assert.True(owner.Read(() => owner.Waiting!.Screen.startButtonPrivate!.Interactable));
    }

    [Fact]
    public async Task WithInvitationsSwitchedOff_NothingOpens()
    {
        var (owner, friend, code) = await TableAndFriendAsync();
        friend.Do(() => PlayerPrefs.SetInt(StaticStrings.PrivateRoomKey, 1));

        Invite(owner, friend, code);
        // Waiting for the log line proves the message arrived; without it the two negative checks
        // below could pass simply because nothing had come yet.
        await ClientRun.UntilAsync(Clients, () => friend.Host.Log.Lines.Contains("Invitations OFF"), "the invitation turned away");
        Assert.False(friend.Shown(PrivateTableDialogs.InvitationDialogName));
        Assert.False(friend.Room.InRoom);
    }
}
