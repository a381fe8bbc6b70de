using Kestrune.Core;
using Kestrune.Online;

namespace Kestrune.EndToEnd.Tests.Matchmaking;

/// <summary>Private tables on the real server: made by one client, joined by another that types the code.</summary>
public sealed class PrivateTableTests(LoopbackGameServer server) : ClientsTest(server)
{
    [Fact]
    public async Task AFriendTypingTheCode_JoinsAtTheTablesStakeAndTheCreatorStartsTheMatch()
    {
        var (owner, friend) = (Client(), Client());
        await GameClient.LoginAsync(owner, friend);
        owner.Do(() =>
        {
            (owner.Game.type, owner.Game.payoutCoins) = (MyGameType.Private, 500);
            owner.Waiting!.Opener.MatchPlayer();
            owner.Manager.CreatePrivateRoom();
        });
        await ClientRun.UntilAsync(Clients, () => owner.Room.InRoom, "the private table made");
        var code = owner.Read(() => owner.Game.privateRoomID) ?? "";
        Assert.Matches(@"^\d{8}$", code);
        Assert.False(owner.Room.CurrentRoom!.IsVisible);

        friend.Do(() =>
        {
            friend.Waiting!.Opener.MatchPlayer();
            friend.Manager.JoinPrivateRoom(code);
        });
        await ClientRun.UntilAsync(Clients, () => friend.Room.InRoom && owner.Game.currentPlayersCount == 2, "the friend at the table");

        Assert.Equal(code, friend.Room.CurrentRoom!.Name);
        Assert.Equal(500, friend.Game.payoutCoins);
        Assert.True(friend.Game.JoinedByID);
        Assert.Contains("Joined by id!", friend.Host.Log.Lines);

        owner.Do(() => owner.Waiting!.Screen.StartGamePrivate());
        await ClientRun.UntilAsync(Clients, () => owner.Scene == "GameScene" && friend.Scene == "GameScene", "both in the game scene");
    }

    [Fact]
    public async Task ACodeNoTableHas_ShowsTheFailedWindowAndJoinsNothing()
    {
        var friend = Client();
        await GameClient.LoginAsync(friend);
        friend.Do(() =>
        {
            friend.Waiting!.Opener.MatchPlayer();
            friend.Manager.JoinPrivateRoom("9" + Guid.NewGuid().ToString("N")[..7]);
        });
        await ClientRun.UntilAsync(Clients, () => friend.Waiting!.Screen.FailedToJoinRoomWindow!.ActiveSelf, "the failed-to-join window");
        Assert.False(friend.Room.InRoom);
    }
}
