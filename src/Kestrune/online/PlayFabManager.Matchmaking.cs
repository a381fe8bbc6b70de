using System.Collections;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

// Public matchmaking: the random join by key, creating a room when none matches, and the room's comings and goings.
public partial class PlayFabManager
{
    private static IRoomService Room => Services.Room;

    /// <summary>The waiting screen of the menu, while one exists (not in the game scene).</summary>
    private static IWaitingSeats? WaitingScreen =>
        GameManager.Instance.controlAvatars is { IsDestroyed: false } screen ? screen : null;

    public void JoinRoomAndStartGame()
    {
        var game = GameManager.Instance;
        var key = MatchRoomRules.MatchmakingKey(game.mode, game.type, game.payoutCoins);
        _matchmaking.RandomJoinAsked();
        Room.JoinRandomRoom(new Dictionary<string, object?> { [MatchRoomRules.MatchKeyProperty] = key });
    }

    public void OnJoinRandomFailed(RealtimeError error)
    {
        var game = GameManager.Instance;
        var key = MatchRoomRules.MatchmakingKey(game.mode, game.type, game.payoutCoins);
        var options = MatchRoomRules.PublicRoomOptions(key, game.requiredPlayers, generateBotMoves(),
            MatchRoomRules.DrawFirstPlayer(Engine.Random, game.requiredPlayers));
        Log.Write("Create Room: " + key);
        _matchmaking.RandomJoinRefused();
        StartCoroutine(TryToCreateGameAfterFailedToJoinRandom(options));
    }

    /// <summary>Creates the room once the client is back in the lobby at the master server, however long that takes.</summary>
    public IEnumerator TryToCreateGameAfterFailedToJoinRandom(RoomOptions options)
    {
        while (!_login.RoomServiceReady)
            yield return Wait.Seconds(MatchRoomRules.LobbyPollInterval);
        _matchmaking.PublicCreateAsked();
        Room.CreateRoom(null, options);
    }

    public void OnCreatedRoom()
    {
        Log.Write("OnCreatedRoom");
        _matchmaking.Created();
        var game = GameManager.Instance;
        game.roomOwner = true;
        _seats.Clear();
        game.currentPlayersCount = _seats.Count;
        var name = Room.CurrentRoom?.Name ?? "";
        game.privateRoomID = name;
        WaitingScreen?.updateRoomID(name);
    }

    public void OnCreateRoomFailed(RealtimeError error)
    {
        Log.Write("Failed to create room", error);
        // A public room that cannot be made becomes a private one; a private code already taken is drawn again.
        // Any other refusal would come back at once every time, so it ends the attempt instead of flooding the service.
        if (_matchmaking.CreateRefused(error.Code == RealtimeErrorCode.RoomNameTaken) == CreateRefusalNext.GiveUp)
        {
            WaitingScreen?.ShowJoinFailed(JoinFailureText.For(error));
            return;
        }
        CreatePrivateRoom();
    }

    public void OnJoinedRoom()
    {
        Log.Write("OnJoinedRoom");
        _matchmaking.Joined();
        var game = GameManager.Instance;
        var room = Room.CurrentRoom!;
        if (room.CustomProperties.TryGetValue(MatchRoomRules.BotScriptProperty, out var script))
            extractBotMoves(script as string ?? "");
        var firstPlayer = MatchRoomRules.ReadFirstPlayer(room.CustomProperties, game.requiredPlayers);
        if (firstPlayer is null)
            Log.Write("First seat of the room refused, first seat 0: " + room.CustomProperties[MatchRoomRules.FirstPlayerProperty]);
        game.firstPlayerInGame = firstPlayer ?? 0;

        Log.Write("Players in room " + room.PlayerCount);
        _seats.Clear();
        game.currentPlayersCount = _seats.Count;
        WaitingScreen?.setCancelButton();

        if (room.PlayerCount == 1)
        {
            game.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (room.PlayerCount >= game.requiredPlayers)
            CloseRoom();

        if (roomOwner)
            return;
        WaitingScreen?.ShowBackButton(false);
        foreach (var player in room.Players)
            if (!player.IsLocal)
                TakeSeat(player.NickName);
    }

    public void OnJoinRoomFailed(RealtimeError error)
    {
        Log.Write("Failed to join room");
        _matchmaking.JoinRefused();
        var game = GameManager.Instance;
        // The code did not get in: a later private table is created here, not waited for.
        game.JoinedByID = false;
        if (game.type == MyGameType.Private)
        {
            WaitingScreen?.ShowJoinFailed(JoinFailureText.For(error));
            return;
        }
        WaitingScreen?.ShowSearchAgain();
        JoinRoomAndStartGame();
    }

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        StopBotTimer();
        var game = GameManager.Instance;
        Log.Write("New player joined " + player.NickName);
        Log.Write("Players Count: " + game.currentPlayersCount);
        if (Room.CurrentRoom is { } room && room.PlayerCount >= game.requiredPlayers)
            CloseRoom();
        WaitingScreen?.SetPrivateStartInteractable(true);
        TakeSeat(player.NickName);
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        var game = GameManager.Instance;
        game.opponentDisconnected = true;
        game.invitationID = "";
        var slot = _seats.Leave(player.NickName);
        game.currentPlayersCount = _seats.Count;
        if (WaitingScreen is not { } screen)
            return; // in the game scene the match handles leaves
        Log.Write("PLAYER DISCONNECTED " + player.NickName);
        screen.SetPrivateStartInteractable(Room.CurrentRoom is { PlayerCount: > 1 });
        if (slot >= 0)
            screen.PlayerDisconnected(slot);
    }

    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        var game = GameManager.Instance;
        if (WaitingScreen is { } screen && game.type == MyGameType.Private)
        {
            // A private room dies with its creator.
            Room.LeaveRoom();
            screen.ShowJoinFailed("The room's creator left.");
            return;
        }
        if (newMaster.NickName == Room.NickName)
        {
            Log.Write("Im new master client");
            WaitForNewPlayer();
        }
    }

    public void OnLeftRoom()
    {
        Log.Write("OnLeftRoom called");
        _matchmaking.Left();
        var game = GameManager.Instance;
        game.roomOwner = false;
        // A code that got in, or did not, is spent: the next private table is this device's own unless a code is entered again.
        game.JoinedByID = false;
        // Nothing of the old room may fire into the next one.
        CancelRoomTimers();
        _seats.Clear();
        game.resetAllData();
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms)
    {
        Log.Write("Add New Rooms");
        GameManager.Instance.rooms = [.. rooms];
        Log.Write("total rooms in photon: " + rooms.Count);
    }

    /// <summary>The lowest free opponent slot (0 when none is free).</summary>
    public int GetFirstFreeSlot() => MatchRoomRules.FirstFreeSlot(GameManager.Instance.opponentsIDs);

    private static void CloseRoom()
    {
        Room.SetRoomOpen(false);
        Room.SetRoomVisible(false);
    }
}
