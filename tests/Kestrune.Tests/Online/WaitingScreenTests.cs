/*
 * Checks how the waiting screen sets itself up for two-player, four-player and private tables, and
 * how it follows players who come and go. A test opens the screen with OpenMenu, fills the
 * simulated Room, and raises room callbacks with Room.Emit or answers backend requests with
 * Backend.Succeed. Results are read from the screen's objects, from the shared Game state and from
 * the lists kept by Room and Host.Log. Seat layout and share text are computed by static methods
 * and need no screen.
 */
using Kestrune.Core;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Tests.Online;

public class WaitingScreenTests : OnlineTest
{
    /// <summary>
    /// Two required players leave one opponent place, so only index 0 searches; the places at 1 and
    /// 2 stay hidden, and no avatar shows before somebody arrives.
    /// </summary>
    [Fact]
    public void TwoPlayerTable_ShowsOneSearchingPlaceAndDropsQuicklyInTheBackground()
    {
        var screen = OpenMenu(MyGameType.TwoPlayer);

        Assert.Equal(2, Game.requiredPlayers);
        Assert.True(screen.matchPlayersCanvas!.ActiveSelf);
        Assert.True(screen.OppoProgressBar[0]!.ActiveSelf);
        Assert.False(screen.OppoProgressBar[1]!.ActiveSelf);
        Assert.False(screen.OppoProgressBar[2]!.ActiveSelf);
        Assert.All(screen.OppoAvatar, a => Assert.False(a!.ActiveSelf));
        Assert.All(screen.InviteToJoinButtons, b => Assert.False(b!.ActiveSelf));
        Assert.False(screen.RoomIDObject!.ActiveSelf);
        // Room.KeepAlive lists the values in the order they were set, so its last entry is the one
        // in force: 0.2 s here, against 300 s for a private table.
        Assert.Equal(0.2f, Room.KeepAlive[^1]);
        Assert.Contains("Timeout 0.2s", Host.Log.Lines);
        Assert.Contains("2 Player Call", Host.Log.Lines);
    }

    [Fact]
    public void PrivateCreator_GetsTheCodePanelInvitationsAndTheLongKeepAlive()
    {
        var screen = OpenMenu(MyGameType.Private);

        Assert.Equal(4, Game.requiredPlayers);
        Assert.True(screen.RoomIDObject!.ActiveSelf);
        Assert.Equal("Fetching...", screen.RoomIDText!.Text);
        Assert.All(screen.InviteToJoinButtons, b => Assert.True(b!.ActiveSelf));
        Assert.False(screen.startButtonPrivate!.Interactable);
        Assert.Equal(300f, Room.KeepAlive[^1]);
        Assert.Contains("Timeout infinity", Host.Log.Lines);

        // The code is handled as text throughout; a number would lose the leading zero of
        // "01234567".
        screen.updateRoomID("01234567");
        Assert.Equal("01234567", Game.privateRoomID);
        Assert.Equal("01234567", screen.RoomIDText.Text);
    }

    [Fact]
    public void PrivateStartButton_IsUsableOnlyWhileSomebodyElseIsInTheRoom()
    {
        var screen = OpenMenu(MyGameType.Private);
        Room.EnterRoom(4, new Dictionary<string, object?>());
        var other = Room.AddOther("p2");

        Room.Emit(c => c.OnPlayerEnteredRoom(other));
        Assert.True(screen.startButtonPrivate!.Interactable);

        // The player is removed from the room before the callback is raised, so a handler that
        // counts the room's players already finds the creator alone.
        Room.CurrentRoom!.RemovePlayer(other.ActorNumber);
        Room.Emit(c => c.OnPlayerLeftRoom(other));
        Assert.False(screen.startButtonPrivate.Interactable);
    }

    /// <summary>
    /// The other player comes at 2 s, inside the delay, and the check is made at 2 + 1.1 = 3.1 s,
    /// just past it. The decision must therefore use the room as it is when the delay ends, not as
    /// it was at the press.
    /// </summary>
    [Theory]
    // another player enters within the 3 s, the room is left
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Cancel_LeavesThreeSecondsLaterOnlyWhenStillAlone(bool somebodyComes, bool leaves)
    {
        var screen = OpenMenu(MyGameType.TwoPlayer);
        Room.EnterRoom(2, new Dictionary<string, object?>());

        screen.cancelMatching();
        Assert.False(screen.cancelGameButton!.ActiveSelf);
        Host.Advance(2f);
        if (somebodyComes)
            Room.AddOther("p2");
        Host.Advance(1.1f);

        Assert.Equal(leaves, Room.Operations.Contains("LeaveRoom"));
        Assert.Equal(!leaves, screen.matchPlayersCanvas!.ActiveSelf);
        // Leaving must also put back the 300 s keep-alive in place of the two-player table's 0.2
        // s.
        if (leaves)
            Assert.Equal(300f, Room.KeepAlive[^1]);
    }

    [Fact]
    public void SeatThatLeaves_IsClearedAndSearchesAgain()
    {
        var screen = OpenMenu(MyGameType.FourPlayer);
        Room.EnterRoom(4, new Dictionary<string, object?>(), masterActor: 1, "p1", "p2");
        Room.Emit(c => c.OnJoinedRoom());
        // Both opponents' records are requested, so two answers are needed. The second one, Ann's,
        // belongs to opponent index 1, which is why avatar 3 is expected there.
        Backend.Succeed(nameof(IGameBackend.GetUserData), GuestRecord);
        Backend.Succeed(nameof(IGameBackend.GetUserData), Record(("LoggedType", "Guest"), ("PlayerName", "Ann"), ("AvatarIndex", "3")));
        Assert.Equal(3, Game.currentPlayersCount);
        Assert.Same(BuiltInAvatars.Pictures[3], screen.OppoAvatarImage[1]!.Picture);

        // Actor 3 is "p2", seated at opponent index 1. Actor numbers and seat indexes differ, so
        // the cleared seat must be found through the player.
        var p2 = Room.CurrentRoom!.RemovePlayer(3)!;
        Room.Emit(c => c.OnPlayerLeftRoom(p2));

        Assert.Equal(2, Game.currentPlayersCount);
        Assert.Null(Game.opponentsIDs[1]);
        Assert.Null(Game.opponentsNames[1]);
        Assert.False(screen.OppoAvatar[1]!.ActiveSelf);
        Assert.True(screen.OppoProgressBar[1]!.ActiveSelf);
    }

    [Fact]
    public void ShareText_CarriesTheCodeAndTheStoreAddress() =>
        Assert.Equal("Join me in Kestrune. My PRIVATE ROOM CODE is: 01234567\n\nDownload Kestrune from: "
                     + "https://play.google.com/store/apps/details?id=com.orvalin.kestrune", ControlAvatars.ShareText("01234567"));

    /// <summary>
    /// The row is centred on x = 0, so the own seat and the last opponent must mirror each other.
    /// For four seats the last opponent is index 4 - 2 = 2 and must stand at 680 to balance -680;
    /// for two seats it is index 0, and -280 + 280 = 0.
    /// </summary>
    [Theory]
    // seats, own seat centre, first opponent centre
    [InlineData(2, -280f, 280f)]
    [InlineData(4, -680f, -120f)]
    public void Seats_AreOneCentredRow(int required, float own, float first)
    {
        var (ownX, _, opponents) = WaitingScreenLayout.SeatCentres(required);
        Assert.Equal(own, ownX);
        Assert.Equal(first, opponents[0]);
        var last = opponents[required - 2];
        Assert.Equal(0f, ownX + last, 3);
    }

    /// <summary>
    /// The player's record is set before OpenMenu so that it is already there when the opener fills
    /// the own seat.
    /// </summary>
    [Fact]
    public void OwnSeat_ShowsTheRecordsBuiltInAvatarAndName()
    {
        Game.myPlayerData = new MyPlayerData(Record(("AvatarIndex", "3"), ("PlayerName", "Ann")), true);
        var screen = OpenMenu();

        Assert.Same(BuiltInAvatars.Pictures[3], Waiting!.Opener.avatar!.Picture);
        Assert.Equal("Ann", Waiting.Opener.name!.Text);
        Assert.True(screen.matchPlayersCanvas!.ActiveSelf);
    }

    /// <summary>
    /// The log is filtered by prefix because it holds other lines too; the comparison then demands
    /// exactly one pause and one resume, in that order.
    /// </summary>
    [Fact]
    public void GoingToTheBackground_IsLoggedByTheOpenScreen()
    {
        OpenMenu();
        Host.Engine.SetApplicationPaused(true);
        Host.Engine.SetApplicationPaused(false);

        Assert.Equal(["Application pause", "Application resume"], Host.Log.Lines.Where(l => l.StartsWith("Application ", StringComparison.Ordinal)));
    }
}
