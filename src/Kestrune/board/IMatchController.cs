using Kestrune.Engine;

namespace Kestrune.Board;

/// <summary>
/// What the board calls on the match controller of the game scene: the turn timer, the end of a turn, the end of a
/// seat's game, whose turn it is and the sound inviting the local player to throw.
/// </summary>
public interface IMatchController
{
    /// <summary>Stops the current seat's turn timer.</summary>
    void PauseTimers();

    /// <summary>Starts the current seat's turn timer again from its full time.</summary>
    void restartTimer();

    /// <summary>Ends the current turn and passes it on.</summary>
    void SendFinishTurn();

    /// <summary>The current seat has brought its last pawn home.</summary>
    void FinishedGame();

    int GetCurrentPlayerIndex();

    /// <summary>Played by the local player's die when the player may throw.</summary>
    AudioSource? myTurnSource { get; }
}
