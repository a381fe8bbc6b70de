using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Match;

// Starting turns, handing them on and the turn timers.
public sealed partial class GameGUIController
{
    /// <summary>Starts the turn of seat <see cref="currentPlayerIndex"/>: mine, a remote human's or a bot's.</summary>
    public void SetTurn()
    {
        if (playerObjects.Count == 0)
            return;
        for (int i = 0; i < playerObjects.Count; i++)
            ShadeDice(playerObjects[i], i != currentPlayerIndex);
        var seat = playerObjects[currentPlayerIndex];
        Game.currentPlayer = seat;
        if (seat.id == myId)
            SetMyTurn();
        else if (seat.isBot)
            BotTurn();
        else
            SetOpponentTurn();
    }

    public void SetMyTurn()
    {
        Game.isMyTurn = true;
        Game.miniGame?.setMyTurn();
        StartTimer();
    }

    public void SetOpponentTurn()
    {
        oppoTurnSource?.Play();
        Game.isMyTurn = false;
        StartTimer();
    }

    public void BotTurn()
    {
        oppoTurnSource?.Play();
        Game.isMyTurn = false;
        StartTimer();
        Game.miniGame?.BotTurn(true);
    }

    /// <summary>
    /// Ends the current turn: a bot's is passed on locally by every client; the local player's is announced so that
    /// the others move their own turn pointer the same way.
    /// </summary>
    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2)
            return;
        if (Game.currentPlayer is { isBot: true })
        {
            BotDelay();
            return;
        }
        RaiseEvent(EnumPhoton.NextPlayerTurn, RoomEventContent.NextPlayerTurn(myIndex));
        setCurrentPlayerIndex(myIndex);
        SetTurn();
        Game.miniGame?.setOpponentTurn();
    }

    public void BotDelay()
    {
        if (FinishWindowActive)
            return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    /// <summary>A turn announcement: only the announcement of the current seat moves the turn, and only once.</summary>
    private void OnNextPlayerTurn(int seat)
    {
        if (currentPlayerIndex != seat || FinishWindowActive)
            return;
        setCurrentPlayerIndex(seat);
        SetTurn();
    }

    /// <summary>Moves the turn to the next seat after <paramref name="current"/> that still takes turns.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        if (playerObjects.Count == 0)
            return;
        currentPlayerIndex = TurnOrder.NextSeat(current, playerObjects.Select(IsActive).ToArray());
        Game.currentPlayer = playerObjects[currentPlayerIndex];
    }

    private static bool IsActive(PlayerObject seat) => Frame(seat)?.Active ?? true;

    /// <summary>Shows the current seat's timer and hides every other.</summary>
    public void StartTimer()
    {
        for (int i = 0; i < playerObjects.Count; i++)
            playerObjects[i].timer?.SetActive(i == currentPlayerIndex);
    }

    public void StopTimers()
    {
        foreach (var seat in playerObjects)
            seat.timer?.SetActive(false);
    }

    public void PauseTimers() => CurrentTimer()?.Pause();

    public void restartTimer() => CurrentTimer()?.restartTimer();

    private UpdatePlayerTimer? CurrentTimer() =>
        currentPlayerIndex < playerObjects.Count ? playerObjects[currentPlayerIndex].timer?.GetComponent<UpdatePlayerTimer>() : null;
}
