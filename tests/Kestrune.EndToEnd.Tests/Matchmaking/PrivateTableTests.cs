/*
 * Follows private tables from creation to the start of the match or the break-up of the room.
 * CreateAsync makes the owner's table through the menu and returns its code, which friends then
 * type through the MenuTaps helpers. The tests differ in what comes next: a start by hand with two
 * players, a start by itself with four, or a wrong code followed by the right one and the
 * creator's leaving.
 */
using Kestrune.Core;

namespace Kestrune.EndToEnd.Tests.Matchmaking;

/// <summary>Private tables on the real server: made by one client, joined by others that type the code.</summary>
public sealed class PrivateTableTests(LoopbackGameServer server) : ClientsTest(server)
{
    /// <summary>
    /// Returns only once the owner is in the room and the code has its eight characters, so callers
    /// can hand it straight to a friend.
    /// </summary>
    private async Task<string> CreateAsync(GameClient owner)
    {
        owner.CreatePrivateTable();
        await ClientRun.UntilAsync(Clients, () => owner.Room.InRoom && owner.Game.privateRoomID is { Length: 8 }, "the private table made");
        return owner.Read(() => owner.Game.privateRoomID)!;
    }

    [Fact]
    public async Task AFriendTypingTheCode_JoinsAtTheTablesStake_AndTheCreatorStartsTheMatchByHand()
    {
        var (owner, friend) = (Client(road: ClientRoad.Menu), Client(road: ClientRoad.Menu));
        await GameClient.LoginAsync(owner, friend);
        var code = await CreateAsync(owner);
        Assert.Matches(@"^\d{8}$", code);
        Assert.False(owner.Room.CurrentRoom!.IsVisible);
        var start = owner.Waiting!.Screen.startButtonPrivate!;
        // Alone at the table the owner cannot start; the same button must become usable once the
        // friend sits down.
        Assert.False(owner.Read(() => start.Interactable));

        friend.EnterCode(code);
        await ClientRun.UntilAsync(Clients, () => friend.Room.InRoom && owner.Game.currentPlayersCount == 2, "the friend at the table");
        Assert.Equal(code, friend.Room.CurrentRoom!.Name);
        // The friend never chose a stake, so the 500 has to come from the table it joined.
        Assert.Equal(500, friend.Game.payoutCoins);
        Assert.True(friend.Game.JoinedByID);
        Assert.Contains("Joined by id!", friend.Host.Log.Lines);
        Assert.True(owner.Read(() => start.Interactable));
        Assert.NotEqual("GameScene", owner.Scene); // two of four seats: no start without the button

        owner.Tap("StartButtonPrivate");
        await ClientRun.UntilAsync(Clients, () => owner.Scene == "GameScene" && friend.Scene == "GameScene", "both in the game scene");
        // Collects the player indexes seen on turn by each client. Being a set, it ignores
        // repeats, so two entries mean the turn has moved from one player to another on that
        // client.
        var turns = Clients.ToDictionary(c => c, _ => new HashSet<int>());
        await ClientRun.UntilAsync(Clients, () => turns.Values.All(seen => seen.Count >= 2), "a turn played and passed on",
            realLimit: TimeSpan.FromSeconds(90), afterFrames: client =>
            {
                // Plays for the human whose turn it is and does nothing for the others; without it
                // the turn would not be played by hand.
                Table.Tap(client);
                if (client.Gui is { AllPlayersReady: true } gui)
                    turns[client].Add(gui.currentPlayerIndex);
            });
    }

    [Fact]
    public async Task FourPlayersAtAPrivateTable_StartWithoutTheStartButton()
    {
        var players = new[] { Client(road: ClientRoad.Menu), Client(road: ClientRoad.Menu), Client(road: ClientRoad.Menu), Client(road: ClientRoad.Menu) };
        await GameClient.LoginAsync(players);
        var code = await CreateAsync(players[0]);
        // Friends join one after another, each in the room before the next types the code. Nobody
        // taps the start button, so the fourth arrival has to set the match off.
        foreach (var friend in players.Skip(1))
        {
            friend.EnterCode(code);
            await ClientRun.UntilAsync(Clients, () => friend.Room.InRoom, "a friend at the table");
        }
        await ClientRun.UntilAsync(Clients, () => players.All(p => p.Scene == "GameScene"), "all four in the game scene");
    }

    [Fact]
    public async Task AMistypedCode_ShowsTheFailedDialog_AndTheRightOneStillJoins_UntilTheCreatorLeaves_ThenTheFriendMakesATable()
    {
        var (owner, friend) = (Client(road: ClientRoad.Menu), Client(road: ClientRoad.Menu));
        await GameClient.LoginAsync(owner, friend);
        var code = await CreateAsync(owner);

        // Changes only the last digit, keeping the code eight digits long but always different:
        // 12345678 becomes 12345679, and 12345679 becomes 12345670.
        friend.EnterCode(code[..7] + (code[7] == '9' ? '0' : (char)(code[7] + 1)));
        await ClientRun.UntilAsync(Clients, () => friend.Shown("PrivateCodeFailedDialog"), "the no-such-table window");
        Assert.False(friend.Room.InRoom);
        Assert.False(friend.Shown("MatchPlayersCanvas"));

        // Looks for the button inside this dialog, since another window also has an OkButton.
        friend.Tap(friend.Object("PrivateCodeFailedDialog").FindInChildren("OkButton")!);
        friend.Type("RoomCodeInput", code);
        friend.Tap("JoinCodeButton");
        await ClientRun.UntilAsync(Clients, () => friend.Room.InRoom && owner.Game.currentPlayersCount == 2, "the friend at the table");

        owner.Tap(owner.Waiting!.Screen.CancelButton!);
        // The creator's leaving must put the friend out as well: the window shows and the friend
        // is no longer in a room.
        await ClientRun.UntilAsync(Clients, () => friend.Waiting!.Screen.FailedToJoinRoomWindow!.ActiveInHierarchy && !friend.Room.InRoom,
            "the friend out of the creator's room");

        // The codes spent, the friend's next private table is its own.
        friend.Tap(friend.Waiting!.Screen.FailedToJoinRoomWindow!.FindInChildren("OkButton")!);
        friend.Tap("PlayButton");
        await ClientRun.UntilAsync(Clients, () => friend.Room.InRoom && friend.Manager.roomOwner, "the friend's own private table");
        // Owning a room under another name shows that the old code was not used again.
        Assert.NotEqual(code, friend.Room.CurrentRoom!.Name);
    }
}
