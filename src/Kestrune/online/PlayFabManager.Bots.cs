using System.Collections;
using AssemblyCSharp;
using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

// The bot script, the bot timer and bot fill, the seat count, and the start of the match. The master decides;
// the other clients follow its events.
public partial class PlayFabManager
{
    private readonly List<Coroutine> _botsComing = [];

    /// <summary>A new bot script for the room: 100 die values and 100 delays.</summary>
    public string generateBotMoves() => MatchRoomRules.GenerateBotScript(Engine.Random, GameManager.Instance.playerTime);

    /// <summary>
    /// Takes the room's bot script as the shared bot dice and delays. A malformed script is refused and leaves both
    /// empty, the same on every client, rather than keeping a previous room's script that only this client has.
    /// </summary>
    public void extractBotMoves(string data)
    {
        var game = GameManager.Instance;
        if (BotScript.TryParse(data, out var dice, out var delays))
        {
            game.botDiceValues = dice;
            game.botDelays = delays;
            return;
        }
        Log.Write("Bot script refused: not 100 dice and 100 delays");
        game.botDiceValues = [];
        game.botDelays = [];
    }

    /// <summary>(Re)arms the bot fill: the 5 s count from the last seat that joined.</summary>
    public void WaitForNewPlayer()
    {
        var game = GameManager.Instance;
        if (!MatchRoomRules.MayArmBotTimer(Room.IsMasterClient, game.type, game.gameSceneStarted))
            return;
        Log.Write("START INVOKE");
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(StartGameWithBots), StaticStrings.WaitTimeUntilStartWithBots);
        _matchmaking.BotTimerStarted();
    }

    private void StopBotTimer()
    {
        CancelInvoke(nameof(StartGameWithBots));
        _matchmaking.BotTimerStopped();
    }

    public void StartGameWithBots()
    {
        _matchmaking.BotTimerStopped();
        if (!Room.IsMasterClient)
        {
            Log.Write("Not Master client");
            return;
        }
        if (RoomIsFull())
            return;
        Log.Write("Master Client");
        LoadBots();
    }

    /// <summary>Closes the room and fills the empty slots: after 3 s on the master, at once on the others.</summary>
    public void LoadBots()
    {
        Log.Write("Close room - add bots");
        CloseRoom();
        if (Room.IsMasterClient)
            Invoke(nameof(AddBots), MatchRoomRules.BotPlacementDelay);
        else
            AddBots();
    }

    public void AddBots()
    {
        Log.Write("Add Bots with delay");
        if (Room.CurrentRoom is null || RoomIsFull())
            return;
        if (Room.IsMasterClient)
            Room.RaiseEvent((byte)EnumPhoton.StartWithBots, null);
        var game = GameManager.Instance;
        foreach (var slot in MatchRoomRules.BotSlots(game.opponentsIDs, game.requiredPlayers))
            _botsComing.Add(StartCoroutine(AddBot(slot)));
    }

    public IEnumerator AddBot(int i)
    {
        yield return Wait.Seconds(MatchRoomRules.BotShowDelay(Engine.Random, i));
        var id = BotSeat.Fill(GameManager.Instance, i, Engine.Random, avatarSprites);
        _seats.Take(i, id);
        ReportSeatJoined(i, id);
    }

    /// <summary>
    /// A seat shows as joined: count it, show it on the waiting screen, and on the master either re-arm the bot
    /// timer or start the match. A seat whose player left meanwhile, or that counted already, changes nothing.
    /// </summary>
    public void PlayerJoined(int index, string id, IWaitingSeats? screen)
    {
        Log.Write("PLAYJOINED");
        var game = GameManager.Instance;
        var counted = _seats.Answer(index, id);
        game.currentPlayersCount = _seats.Count;
        if (!counted)
            return;
        screen?.ShowSeat(index);
        Log.Write("Current players count: " + game.currentPlayersCount);
        if (!Room.IsMasterClient)
            return;
        if (MatchRoomRules.AfterSeatJoined(game.currentPlayersCount, game.requiredPlayers) == SeatOutcome.RearmBotTimer)
        {
            WaitForNewPlayer();
            Log.Write("INVOKE PLAYJOINED");
        }
        else
            StartGame();
    }

    /// <summary>The table is full (or the private start was pressed): close the room and load the match in 3 s.</summary>
    public void StartGame()
    {
        CloseRoom();
        CancelInvoke(nameof(StartGameWithBots));
        _matchmaking.StartAsked();
        WaitingScreen?.ShowMatchStarting(true);
        Invoke(nameof(startGameScene), MatchRoomRules.StartDelay);
    }

    public void startGameScene()
    {
        var game = GameManager.Instance;
        if (!MatchRoomRules.CanLoadGameScene(game.currentPlayersCount, game.requiredPlayers, game.type))
        {
            // Someone left during the start delay: back to waiting, the master counting again.
            _matchmaking.StartAborted();
            WaitingScreen?.ShowMatchStarting(false);
            WaitForNewPlayer();
            return;
        }
        LoadGameScene();
        Room.RaiseEvent((byte)(game.type == MyGameType.Private ? EnumPhoton.BeginPrivateGame : EnumPhoton.StartGame), null);
    }

    public void LoadGameScene()
    {
        var game = GameManager.Instance;
        game.GameScene = "GameScene";
        if (game.gameSceneStarted)
            return;
        Engine.Scenes.LoadScene(game.GameScene);
        game.gameSceneStarted = true;
    }

    public void LoadGameWithDelay() => LoadGameScene();

    private void ReportSeatJoined(int index, string id)
    {
        if (WaitingScreen is { } screen)
            screen.PlayerJoined(index, id);
        else
            PlayerJoined(index, id, null);
    }

    private bool RoomIsFull() => Room.CurrentRoom is { } room && room.PlayerCount >= GameManager.Instance.requiredPlayers;

    private void CancelRoomTimers()
    {
        StopBotTimer();
        CancelInvoke(nameof(AddBots));
        CancelInvoke(nameof(startGameScene));
        foreach (var bot in _botsComing)
            StopCoroutine(bot);
        _botsComing.Clear();
    }
}
