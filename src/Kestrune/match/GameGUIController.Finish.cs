using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;

namespace Kestrune.Match;

// Placings, payouts, players who leave, the results window and leaving the match.
public sealed partial class GameGUIController
{
    /// <summary>Seats in the order they were placed; place = position + 1.</summary>
    public List<PlayerObject> playersFinished => _placings.Order.Select(seat => playerObjects[seat]).ToList();

    /// <summary>The local player has a place.</summary>
    public bool iFinished => _placings.IFinished;

    /// <summary>The results window has been opened: no more turns pass on this client.</summary>
    public bool FinishWindowActive => _placings.ResultsOpen;
    public int firstPlacePrize;
    public int secondPlacePrize;

    /// <summary>The stake charged when the match began; 0 at a table without one (offline).</summary>
    public int stakePaid;

    public AudioSource? WinSound;
    public GameObject? firstPrizeObject;
    public GameObject? SecondPrizeObject;
    public Label? firstPrizeText;
    public Label? secondPrizeText;
    public GameObject? TIPButtonObject;
    public GameObject? TIPObject;
    public GameObject? GameFinishWindow;

    /// <summary>The board's notice that the current seat has brought its last pawn home.</summary>
    public void FinishedGame()
    {
        if (Game.currentPlayer is not { } seat)
            return;
        SetFinishGame(seat.id, seat.id == LocalNickName());
    }

    /// <summary>Places seat <paramref name="id"/>: the next place, its badge, and for the local player the prize.</summary>
    public void SetFinishGame(string id, bool me)
    {
        Log.Write("ISFinished: " + iFinished);
        int index = GetPlayerPosition(id);
        // Refused: the local player placed again, a seat already placed, or an id of nobody at this table (a stale
        // or forged announcement).
        int place = _placings.Place(index, me);
        if (place == 0)
            return;
        var seat = playerObjects[index];
        var frame = Frame(seat);

        Log.Write("SET FINISH");

        if (frame is not null)
        {
            frame.ClearName();
            frame.Active = false;
            frame.finished = true;
            if (place == 1)
                frame.Crown?.SetActive(true);
        }
        seat.dice?.SetActive(false);

        if (me)
            PlaceMe(place);
        else if (Game.currentPlayer is { isBot: true })
            SendFinishTurn();

        frame?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    private void PlaceMe(int place)
    {
        Log.Write("ME>>>>>>>>>>>>>> " + place);
        // A placed player may leave the app in the background without dropping out of the room.
        Room?.SetKeepAliveTime(StaticStrings.photonDisconnectTimeoutLong);
        RaiseEvent(EnumPhoton.FinishedGame, RoomEventContent.FinishedGame(LocalNickName()));
        Log.Write("set finish call finish turn");
        SendFinishTurn();

        var game = Game;
        if (place == 1)
            WinSound?.Play();
        if (game.offlineMode)
        {
            // A game against this device's bots is not the player's record.
            Log.Write("Offline game, place " + place + ": no coins or wins recorded");
            return;
        }
        if (place == 1)
            Log.Write("Add Win Player Data");
        if (RecordChanges.ForPlace(game.myPlayerData, place, firstPlacePrize, secondPlacePrize, game.type,
                game.readyPlayersCount) is { } write)
            game.myPlayerData.UpdateUserData(write);
    }

    /// <summary>Decides whether the match is over for this client.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        switch (_placings.Decide())
        {
            case MatchEndStep.StopAndFinish:
                StopAndFinishGame();
                break;
            case MatchEndStep.AddBotsAndFinish:
                CheckIfOtherPlayerIsBot();
                AddBotToListOfWinners();
                StopAndFinishGame();
                break;
            case MatchEndStep.ShowTip:
                TIPButtonObject?.SetActive(true);
                break;
        }
    }

    public void StopAndFinishGame()
    {
        Log.Write("Stop And Finish Game");
        StopTimers();
        SetFinishGame(LocalNickName(), true);
        ShowGameFinishWindow();
    }

    /// <summary>The first bot still in play, marked finished; false when the last seat in play is a human.</summary>
    public bool CheckIfOtherPlayerIsBot()
    {
        if (_placings.FirstBotInPlay() is not { } seat)
            return false;
        if (Frame(playerObjects[seat]) is { } frame)
            frame.finished = true;
        return true;
    }

    public void AddBotToListOfWinners() => _placings.PlaceBotsInPlay();

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive)
            return;
        ShowFinishAd();
        _placings.OpenResults();
        var others = _placings.StillInPlay().Select(seat => playerObjects[seat]).ToList();
        if (GameFinishWindow?.GetComponent<GameFinishWindowController>() is { } window)
        {
            window.localId = LocalNickName();
            window.stakePaid = stakePaid;
            window.seatColour = seat => Frame(seat)?.SeatRing?.Color;
            window.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
        }
    }

    /// <summary>The player of seat <paramref name="i"/> has gone.</summary>
    public void setPlayerDisconnected(int i)
    {
        if (i < 0 || i >= playerObjects.Count)
            return;
        var seat = playerObjects[i];
        // The ready wait does not wait for it; a seat that had reported ready is still counted once.
        _ready.Gone(seat.id);
        // Ignored once the results are open, and a second report of the same departure counts nobody out twice.
        var departure = _placings.Depart(i);
        if (departure == Departure.Ignored)
            return;
        bool placed = departure == Departure.KeepsPlace;
        if (!placed)
            Log.Write("Active players: " + ActivePlayersInRoom);
        // The next seat in play is never the leaver itself while another seat still plays.
        if (_turns.MovesOnLeave(i, ActivePlayersInRoom))
        {
            setCurrentPlayerIndex(currentPlayerIndex);
            if (AllPlayersReady)
                SetTurn();
        }
        if (!placed)
            Frame(seat)?.PlayerLeftRoom();
        seat.dice?.SetActive(false);
        if (!placed)
            SendPawnsHome(seat);
    }

    /// <summary>A player left the room.</summary>
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        Log.Write("Player disconnected: " + player.NickName);
        int seat = GetPlayerPosition(player.NickName);
        if (seat >= 0)
            setPlayerDisconnected(seat);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>Leave buttons: once placed, the board's button opens the results instead.</summary>
    public void LeaveGame(bool finishWindow)
    {
        if (iFinished && !finishWindow)
        {
            ShowGameFinishWindow();
            return;
        }
        PlayerPrefs.SetInt("GamesPlayed", PlayerPrefs.GetInt("GamesPlayed", 1) + 1);
        var game = Game;
        Engine.Scenes.LoadScene("MenuScene");
        if (Room is { } room)
        {
            room.SetKeepAliveTime(StaticStrings.photonDisconnectTimeoutLong);
            room.LeaveRoom();
        }
        DestroyVoiceConnection();
        ClearManagerRoomOwner();
        game.roomOwner = false;
        game.resetAllData();
    }

    private static void ShowFinishAd() => Kestrune.Ads.AdsManager.showAd(AdLocation.GameFinishWindow);

    private static void ClearManagerRoomOwner()
    {
        if (Game.playfabManager is { } manager)
            manager.roomOwner = false;
    }

    public void TIPButton() => TIPObject?.SetActive(!(TIPObject.ActiveSelf));

    private static string LocalNickName() => Room?.NickName is { Length: > 0 } nick ? nick : LocalPlayerId();
}
