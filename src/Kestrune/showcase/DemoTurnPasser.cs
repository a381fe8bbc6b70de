using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;
using Kestrune.Board;

namespace Kestrune.Showcase;

/// <summary>
/// A minimal stand-in for the match controller, for the board demo and the board's tests only: it passes the turn
/// round the seats, skips seats that have finished, announces the local seat's passes and finish to the other
/// devices (as "NextPlayerTurn" and "FinishedGame" with the seat index) and stops when one seat is left. It keeps no
/// turn timers; it only notes whether the timer would be running.
/// </summary>
public sealed class DemoTurnPasser : Component, IMatchController, IRoomCallbacks
{
    public IBoardEventChannel? roomEvents;

    /// <summary>The local player's seat id; null when every seat is a bot.</summary>
    public string? myId;

    public int currentPlayerIndex;

    /// <summary>Seats in the order they finished; the last seat left is added when the game ends.</summary>
    public List<int> placings = [];

    public bool gameOver;

    /// <summary>Whether the current seat's turn timer would be running now.</summary>
    public bool timerRunning;

    public AudioSource? myTurnSource { get; set; }

    /// <summary>Called once when the game is over.</summary>
    public Action? onGameOver;

    private static GameManager Game => GameManager.Instance;

    private List<PlayerObject> Seats => Game.playerObjects!;

    private int MyIndex => Seats.FindIndex(s => s.id == myId);

    public void StartTurns(int first)
    {
        currentPlayerIndex = first;
        SetTurn();
    }

    public void PauseTimers() => timerRunning = false;

    public void restartTimer() => timerRunning = true;

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public void SendFinishTurn()
    {
        if (gameOver || Seats.Count - placings.Count < 2)
        {
            return;
        }

        if (Game.currentPlayer is { isBot: true })
        {
            NextSeat(currentPlayerIndex);
            SetTurn();
            return;
        }

        roomEvents?.RaiseEvent((byte)EnumPhoton.NextPlayerTurn, MyIndex);
        NextSeat(MyIndex);
        SetTurn();
        Game.miniGame?.setOpponentTurn();
    }

    public void FinishedGame()
    {
        if (Game.currentPlayer?.id == myId && myId != null)
        {
            roomEvents?.RaiseEvent((byte)EnumPhoton.FinishedGame, currentPlayerIndex);
        }

        Place(currentPlayerIndex);
        if (!gameOver)
        {
            Invoke(nameof(SendFinishTurn), LudoGameController.FinishTurnDelay);
        }
    }

    public void OnEvent(byte code, object? content, int senderActor)
    {
        if (content is not int seat || seat < 0 || seat >= Seats.Count)
        {
            return;
        }

        if (code == (byte)EnumPhoton.FinishedGame)
        {
            Place(seat);
        }
        else if (code == (byte)EnumPhoton.NextPlayerTurn && !gameOver && seat == currentPlayerIndex)
        {
            NextSeat(seat);
            SetTurn();
        }
    }

    protected override void Awake() => roomEvents?.AddListener(this);

    protected override void OnDestroy() => roomEvents?.RemoveListener(this);

    private void SetTurn()
    {
        foreach (var s in Seats)
        {
            Die(s)?.EnableDiceShadow();
        }

        var seat = Seats[currentPlayerIndex];
        Die(seat)?.DisableDiceShadow();
        Game.currentPlayer = seat;
        timerRunning = true;
        Game.isMyTurn = seat.id == myId;
        if (Game.isMyTurn)
        {
            Game.miniGame?.setMyTurn();
        }
        else if (seat.isBot)
        {
            Game.miniGame?.BotTurn(true);
        }
    }

    private void NextSeat(int current)
    {
        for (int c = current + 1; c <= current + Seats.Count; c++)
        {
            currentPlayerIndex = c % Seats.Count;
            if (!placings.Contains(currentPlayerIndex))
            {
                break;
            }
        }

        Game.currentPlayer = Seats[currentPlayerIndex];
    }

    private void Place(int seat)
    {
        if (gameOver || placings.Contains(seat))
        {
            return;
        }

        placings.Add(seat);
        if (Seats.Count - placings.Count < 2)
        {
            placings.AddRange(Enumerable.Range(0, Seats.Count).Where(s => !placings.Contains(s)));
            gameOver = true;
            onGameOver?.Invoke();
        }
    }

    private static GameDiceController? Die(PlayerObject seat) => seat.dice?.GetComponent<GameDiceController>();
}
