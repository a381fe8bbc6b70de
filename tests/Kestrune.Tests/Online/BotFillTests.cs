/*
 * Plays the room service and the backend towards the matchmaking code, for the client that creates
 * a room, the one that joins, and refused creations. A test first opens the menu, then puts the
 * fake room into a state, emits the callback that announces it, and answers the open request for
 * the opponent's record. Host.Advance moves the clock past each delay. Results are read from the
 * seats and counts in Game, from Room.Operations and Room.Raised, and from the active scene.
 */
using Kestrune.Core;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Tests.Online;

/// <summary>Matchmaking and bot fill on the master client, with the room service's answers given by the test.</summary>
public class BotFillTests : OnlineTest
{
    private const byte StartWithBots = (byte)EnumPhoton.StartWithBots;
    private const byte StartGame = (byte)EnumPhoton.StartGame;

    [Fact]
    public void NoMatch_CreatesTheRoomOnceBackInTheLobby()
    {
        // The default table is the classic one with two seats and a fee of 500, which gives the
        // match key ClassicTwoPlayer500.
        OpenMenu();
        Manager.JoinRoomAndStartGame();
        Assert.Equal("ClassicTwoPlayer500", Room.LastFilter!["m"]);

        Room.Emit(c => c.OnJoinRandomFailed(new RealtimeError(RealtimeErrorCode.NoMatch, "none")));
        Host.Advance(1f);
        // A room can be created only from the lobby, so a full second passes without an attempt
        // until both flags are set.
        Assert.DoesNotContain("CreateRoom", Room.Operations);

        (Manager.isInMaster, Manager.isInLobby) = (true, true);
        Host.Advance(0.1f);
        var options = Room.LastCreated!;
        Assert.Equal(2, options.MaxPlayers);
        // The match key is listed as a lobby property as well as set on the room, since a search
        // filters on the properties the lobby can see.
        Assert.Equal(["m"], options.LobbyProperties);
        Assert.Equal("ClassicTwoPlayer500", options.CustomProperties["m"]);
        // The creator fixes who plays first and the bot script in the room's properties, so that
        // other clients read the same values.
        Assert.InRange((int)options.CustomProperties["fp"]!, 0, 1);
        Assert.True(global::Kestrune.Board.BotScript.TryParse((string)options.CustomProperties["bt"]!, out _, out _));
    }

    [Theory]
    // table, bots, seconds from the bot event to the last bot at the latest
    [InlineData(MyGameType.TwoPlayer, 1, 0.9f)]
    [InlineData(MyGameType.FourPlayer, 3, 2.9f)]
    public void LoneMaster_GetsItsBotsAndTheMatchAfterTheTimings(MyGameType type, int bots, float lastBot)
    {
        EnterAsLoneMaster(type);

        // The room closes after 5 s alone: still open at 4.9 s, closed at 5.1 s.
        Host.Advance(4.9f);
        Assert.DoesNotContain("SetRoomOpen False", Room.Operations);
        Host.Advance(0.2f);
        Assert.Contains("SetRoomOpen False", Room.Operations);
        // The bot event follows 3 s after the closing, at about 8 s: nothing is raised at 7.9 s,
        // and the event is out at 8.1 s.
        Host.Advance(2.8f);
        Assert.Empty(Room.Raised);
        Host.Advance(0.2f);
        Assert.Equal(StartWithBots, Room.Raised.Single().Code);

        var waited = 0f;
        // Steps in small slices to measure when the last bot sits down; the 5 s limit ends the
        // loop if a bot never comes.
        while (Game.currentPlayersCount < 1 + bots && waited < 5f)
        {
            Host.Advance(0.05f);
            waited += 0.05f;
        }
        // One bot may take its seat at once and up to 0.95 s later, three need between 2 and 2.95
        // s; the extra 0.05 s is one step of the loop.
        Assert.InRange(waited, bots - 1, lastBot + 0.05f);
        Assert.Equal(Enumerable.Range(0, bots).Select(MatchRoomRules.BotId), Game.opponentsIDs.Take(bots));
        Assert.Equal(1 + bots, Game.currentPlayersCount);
        Assert.All(Game.opponentsNames.Take(bots), n => Assert.Contains(n, BotNames.All));
        // Two bots at one table must not share a name.
        Assert.Equal(bots, Game.opponentsNames.Take(bots).Distinct().Count());

        // The match starts 3 s after the last seat is filled, so the scene is unchanged at 2.9 s
        // and loaded at 3.1 s.
        Host.Advance(2.9f);
        Assert.NotEqual("GameScene", Scene);
        Host.Advance(0.2f);
        Assert.Equal("GameScene", Scene);
        Assert.Equal(StartGame, Room.Raised.Last().Code);
        Assert.Equal(1, Host.Log.Count("Add Bots with delay"));
    }

    [Fact]
    public void EnteringPlayer_CancelsTheFillAndItsJoinedSeatRestartsTheCount()
    {
        EnterAsLoneMaster(MyGameType.FourPlayer);
        Host.Advance(4f);
        Room.Emit(c => c.OnPlayerEnteredRoom(Room.AddOther("p2")));
        // Seven seconds have passed since the room was entered, beyond the 5 s limit, yet it stays
        // open because the entering player stopped the count.
        Host.Advance(3f);
        Assert.DoesNotContain("SetRoomOpen False", Room.Operations);

        // Only once the record is read does the player count as seated, and the 5 s start again
        // from here and not from the moment of entering.
        Backend.Succeed(nameof(IGameBackend.GetUserData), GuestRecord);
        Assert.Equal("p2", Game.opponentsIDs[0]);
        Assert.Equal(2, Game.currentPlayersCount);
        Host.Advance(4.9f);
        Assert.DoesNotContain("SetRoomOpen False", Room.Operations);
        Host.Advance(0.2f);
        Assert.Contains("SetRoomOpen False", Room.Operations);
    }

    [Fact]
    public void LeaveDuringTheStartDelay_GoesBackToWaitingForBots()
    {
        EnterAsLoneMaster(MyGameType.TwoPlayer);
        var other = Room.AddOther("p2");
        Room.Emit(c => c.OnPlayerEnteredRoom(other));
        Backend.Succeed(nameof(IGameBackend.GetUserData), GuestRecord);
        Assert.Equal(2, Game.currentPlayersCount);

        // One second into the 3 s start delay of the now full table.
        Host.Advance(1f);
        // The player is taken out of the room before the callback goes out, so its handlers meet
        // the room as it is after the leave.
        Room.CurrentRoom!.RemovePlayer(other.ActorNumber);
        Room.Emit(c => c.OnPlayerLeftRoom(other));
        Assert.Equal(1, Game.currentPlayersCount);
        Assert.Null(Game.opponentsIDs[0]);

        // 3.5 s after the table was full, the start would have come if the leave had not cancelled
        // it.
        Host.Advance(2.5f);
        Assert.NotEqual("GameScene", Scene);
        Assert.DoesNotContain(Room.Raised, e => e.Code == StartGame);
        Host.Advance(5f);
        Assert.Contains("Master Client", Host.Log.Lines);
    }

    [Fact]
    public void MasterSwitchDuringTheMatch_ArmsNoBotTimer()
    {
        OpenMenu(MyGameType.FourPlayer);
        // The local player is actor 1 and the creator, actor 2, is master, so the start event has
        // to come from actor 2.
        Room.EnterRoom(4, new Dictionary<string, object?>(), masterActor: 2, "creator");
        Room.Emit(c => c.OnJoinedRoom());
        Room.Emit(c => c.OnEvent(StartGame, null, 2));
        Host.Advance(0.1f);
        Assert.Equal("GameScene", Scene);

        var creator = Room.CurrentRoom!.RemovePlayer(2)!;
        Room.CurrentRoom.SetMaster(1);
        Room.Emit(c => c.OnPlayerLeftRoom(creator));
        Room.Emit(c => c.OnMasterClientSwitched(Room.LocalPlayer!));
        // Longer than the 8 s a lone master waits before it announces bots, so an armed timer
        // would have shown itself.
        Host.Advance(10f);

        Assert.Contains("Im new master client", Host.Log.Lines);
        Assert.DoesNotContain("START INVOKE", Host.Log.Lines);
        Assert.Empty(Room.Raised);
    }

    [Fact]
    public void LeavingTheRoom_StopsEveryPendingStep()
    {
        EnterAsLoneMaster(MyGameType.TwoPlayer);
        Host.Advance(6f); // closed, bots due in 2 s
        Room.LeaveRoom();
        Room.Emit(c => c.OnLeftRoom());
        // The bot event was due at 8 s and the clock now stands at 16 s, so a step that outlived
        // the room would have raised it.
        Host.Advance(10f);

        Assert.Empty(Room.Raised);
        Assert.Equal([null, null, null], Game.opponentsIDs);
        Assert.NotEqual("GameScene", Scene);
    }

    /// <summary>The creator enters its new public room alone.</summary>
    private void EnterAsLoneMaster(MyGameType type)
    {
        OpenMenu(type);
        // The options come from the same code that builds a real public room, so the room carries
        // a complete bot script.
        var options = MatchRoomRules.PublicRoomOptions("key", Game.requiredPlayers, Manager.generateBotMoves(), 0);
        Room.EnterRoom(Game.requiredPlayers, options.CustomProperties);
        Room.Emit(c => c.OnCreatedRoom());
        Room.Emit(c => c.OnJoinedRoom());
        // Proves that the script was read from the room on joining; the timing tests build on this
        // state.
        Assert.Equal(100, Game.botDiceValues.Count);
    }
}

/// <summary>A client that joins a room somebody else created.</summary>
public class JoinerTests : OnlineTest
{
    [Fact]
    public void Joiner_HidesItsBackButtonAndShowsTheCreatorOnceItsRecordIsRead()
    {
        var screen = OpenMenu();
        // The script here is far too short, while the first player is valid, which shows that
        // refusing one does not lose the other.
        Room.EnterRoom(2, new Dictionary<string, object?> { ["bt"] = "1,2;3", ["fp"] = 1 }, masterActor: 2, "creator");
        Room.Emit(c => c.OnJoinedRoom());

        Assert.False(Waiting!.Opener.backButton!.ActiveSelf);
        Assert.Equal(1, Game.firstPlayerInGame);
        Assert.Empty(Game.botDiceValues); // a malformed script is refused, not half read
        Assert.Contains("Bot script refused: not 100 dice and 100 delays", Host.Log.Lines);
        Assert.Equal("creator", Backend.All(nameof(IGameBackend.GetUserData)).Single()[0]);

        Backend.Succeed(nameof(IGameBackend.GetUserData), GuestRecord);

        Assert.Equal(2, Game.currentPlayersCount);
        Assert.True(screen.OppoAvatar[0]!.ActiveSelf);
        Assert.Equal("Guest123456", screen.OppoName[0]!.Text);
    }

    [Fact]
    public void Joiner_FillsItsOwnEmptySeatsWithBotsWhenTheMasterSaysSo()
    {
        OpenMenu(MyGameType.FourPlayer);
        Room.EnterRoom(4, new Dictionary<string, object?>(), masterActor: 2, "creator");
        Room.Emit(c => c.OnJoinedRoom());
        Backend.Succeed(nameof(IGameBackend.GetUserData), GuestRecord);

        Room.Emit(c => c.OnEvent((byte)EnumPhoton.StartWithBots, null, 2));
        // Two seats are empty besides the local player and the creator, and 2.95 s is long enough
        // for both bots.
        Host.Advance(2.95f);

        // A bot's id follows its seat, so with the creator in seat 0 the first bot is _BOT1 and
        // not _BOT0.
        Assert.Equal(["creator", "_BOT1", "_BOT2"], Game.opponentsIDs);
        Assert.Equal(4, Game.currentPlayersCount);
        Assert.Empty(Room.Raised); // only the master announces the bots and the start
        Assert.NotEqual("GameScene", Scene);
        Room.Emit(c => c.OnEvent((byte)EnumPhoton.StartGame, null, 2));
        Host.RunFrames();
        Assert.Equal("GameScene", Scene);
    }

    [Fact]
    public void PlayerWithoutLoggedType_NeverShowsAsJoined()
    {
        var screen = OpenMenu();
        Room.EnterRoom(2, new Dictionary<string, object?>(), masterActor: 2, "stranger");
        Room.Emit(c => c.OnJoinedRoom());

        // The record names a player but has no LoggedType, so reading it ends in the logged error.
        // The id was already put in the seat, but the count stays at 1.
        Backend.Succeed(nameof(IGameBackend.GetUserData), Record(("PlayerName", "Stranger"), ("AvatarIndex", "2")));

        Assert.Contains("ERROR", Host.Log.Lines);
        Assert.Equal("stranger", Game.opponentsIDs[0]);
        Assert.Equal(1, Game.currentPlayersCount);
        Assert.False(screen.OppoAvatar[0]!.ActiveSelf);
    }

    [Theory]
    // the picture downloads
    [InlineData(true)]
    [InlineData(false)]
    public void FacebookOpponent_JoinsWithItsPictureOrTheFirstBuiltInOne(bool downloads)
    {
        var device = new HeadlessDevice(Host.Engine.MainThread, Path.GetTempPath());
        // Without a registered answer the picture cannot be fetched, which is the failing case.
        if (downloads)
            device.SetPictureAnswer("http://pictures/p2", device.CapturePng);
        Services.Device = device;
        var screen = OpenMenu();
        Room.EnterRoom(2, new Dictionary<string, object?>(), masterActor: 2, "p2");
        Room.Emit(c => c.OnJoinedRoom());

        Backend.Succeed(nameof(IGameBackend.GetUserData),
            Record(("LoggedType", "Facebook"), ("PlayerName", "Ann"), ("AvatarIndex", "fb"), ("PlayerAvatarUrl", "http://pictures/p2")));
        // The picture arrives on a later frame than the record.
        Host.RunFrames(3);

        Assert.Equal(2, Game.currentPlayersCount);
        Assert.Equal("Ann", screen.OppoName[0]!.Text);
        var picture = screen.OppoAvatarImage[0]!.Picture!;
        Assert.Equal(downloads, !ReferenceEquals(BuiltInAvatars.Pictures[0], picture));
    }

    [Fact]
    public void FailedJoinByName_OfAPublicTable_SearchesAgainWithTheBackButton()
    {
        OpenMenu();
        // Hidden first, so that the check below can only pass if the new search shows it again.
        Waiting!.Opener.setBackButton(false);
        Room.Emit(c => c.OnJoinRoomFailed(new RealtimeError(RealtimeErrorCode.RoomFull, "full")));

        Assert.Contains("Failed to join room", Host.Log.Lines);
        Assert.True(Waiting.Opener.backButton!.ActiveSelf);
        Assert.Equal("ClassicTwoPlayer500", Room.LastFilter!["m"]);
        Assert.False(Waiting.Screen.FailedToJoinRoomWindow!.ActiveSelf);
    }

    [Fact]
    public void Creator_KeepsItsBackButton()
    {
        OpenMenu();
        Waiting!.Opener.setBackButton(true);
        Room.EnterRoom(2, new Dictionary<string, object?>());
        Room.Emit(c => c.OnCreatedRoom());
        Room.Emit(c => c.OnJoinedRoom());

        Assert.True(Waiting.Opener.backButton!.ActiveSelf);
    }
}

/// <summary>Room creation refused by the service.</summary>
public class CreationFailureTests : OnlineTest
{
    [Theory]
    // refusal of the private room, private rooms tried in all
    [InlineData(RealtimeErrorCode.RoomNameTaken, 3)]
    [InlineData(RealtimeErrorCode.ServerError, 2)]
    public void FailedPublicRoom_BecomesAPrivateOneRetriedOnlyForATakenCode(RealtimeErrorCode privateRefusal, int creations)
    {
        var screen = OpenMenu();
        (Manager.isInMaster, Manager.isInLobby) = (true, true);
        Room.Emit(c => c.OnJoinRandomFailed(new RealtimeError(RealtimeErrorCode.NoMatch, "none")));
        Host.Advance(0.1f);

        Room.Emit(c => c.OnCreateRoomFailed(new RealtimeError(RealtimeErrorCode.ServerError, "down")));
        Room.Emit(c => c.OnCreateRoomFailed(new RealtimeError(privateRefusal, "no")));

        // The count includes the public room: one public and one private attempt make 2, and a
        // taken code adds a further private attempt, making 3.
        Assert.Equal(creations, Room.Operations.Count(o => o == "CreateRoom"));
        // While another code is being tried the failure window stays closed; other refusals end
        // the attempts and show it.
        Assert.Equal(privateRefusal != RealtimeErrorCode.RoomNameTaken, screen.FailedToJoinRoomWindow!.ActiveSelf);
    }
}
