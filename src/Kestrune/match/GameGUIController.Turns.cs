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
        Game.currentPlayer = playerObjects[currentPlayerIndex];
        switch (_turns.Kind)
        {
            case TurnKind.Mine:
                SetMyTurn();
                break;
            case TurnKind.Bot:
                BotTurn();
                break;
            default:
                SetOpponentTurn();
                break;
        }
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
        switch (TurnSequence.HandOn(FinishWindowActive, ActivePlayersInRoom, Game.currentPlayer is { isBot: true }))
        {
            case TurnHandOn.PassBotLocally:
                BotDelay();
                break;
            case TurnHandOn.Announce:
                RaiseEvent(EnumPhoton.NextPlayerTurn, RoomEventContent.NextPlayerTurn(myIndex));
                setCurrentPlayerIndex(myIndex);
                SetTurn();
                Game.miniGame?.setOpponentTurn();
                break;
        }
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
        if (!_turns.Accepts(seat, FinishWindowActive))
            return;
        setCurrentPlayerIndex(seat);
        SetTurn();
    }

    /// <summary>Moves the turn to the next seat after <paramref name="current"/> that still takes turns.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        if (playerObjects.Count == 0)
            return;
        _turns.Advance(current, _placings.InPlayFlags());
        Game.currentPlayer = playerObjects[currentPlayerIndex];
    }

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
