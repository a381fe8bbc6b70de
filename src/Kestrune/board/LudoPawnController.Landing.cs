/*
 * Settles a pawn once its walk is over: it enters the square's list, captures or forms a joint,
 * may break its own joint, is counted if it reached home, and then the turn goes on. MoveFinished
 * is the entry, called by the last hop's coroutine; Settle applies what LandingRules decides and
 * normally ends in ContinueTurn. Captures and reaching home set the board's nextShotPossible,
 * which ContinueTurn reads, so they have to come before it.
 */
using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Board;

// Landing: captures, joints, home, and whether the seat throws again.
public sealed partial class LudoPawnController
{
    /// <summary>Runs on the pawn whose last hop has ended.</summary>
    public void MoveFinished()
    {
        resetScale();
        if (currentPosition < 0)
        {
            return; // back in base
        }

        var square = path[currentPosition];
        // Done before the joint check, so a partner that leaves the settling to the main pawn is
        // still listed on the square.
        square.AddPawn(this);
        if (pawnInJoint != null && !mainInJoint)
        {
            return; // the main pawn's landing decides for the joint
        }

        Settle(square);
    }

    private void Settle(LudoPathObjectController square)
    {
        var board = ludoController!;
        Log.Write("Main in joint");
        Log.Write("Pawns count: " + square.pawns.Count);
        foreach (var action in LandingRules.Judge(this, square, canMakeJoint))
        {
            var other = (LudoPawnController)action.Pawn;
            if (action.Kind == LandingActionKind.Join)
            {
                FormJoint(other);
            }
            else
            {
                Capture(board, other);
            }
        }

        LudoPawnController? landedPartner = null;
        bool broke = LandingRules.BreaksJoint(this, square);
        if (broke)
        {
            var partner = pawnInJoint!;
            // Looked up before BreakJoint clears the link. A partner not yet listed here is still
            // to land; with the joint gone, its own MoveFinished passes the joint check and
            // settles it.
            landedPartner = square.pawns.Contains(partner) ? partner : null;
            BreakJoint();
        }

        // A pawn still in a joint stays at the square's centre, where its hop ended; only single
        // pawns trigger the side-by-side layout.
        if (pawnInJoint == null)
        {
            RepositionPawns(square.pawns.Count, currentPosition);
        }
        else
        {
            ShowStackBadges(StackLayout.DrawingOrder(square.pawns, p => p.playerIndex == Game.myPlayerIndex));
        }

        bool home = currentPosition == HomeIndex;
        if (home)
        {
            Play(inHomeSound);
        }

        var current = Game.currentPlayer;
        if (home && (myTurn || current is { isBot: true }) && current != null)
        {
            Log.Write("FINISHSSSS");
            current.finishedPawns++;
            int needed = Game.mode == MyGameMode.Quick ? 1 : BoardEvents.PawnsPerSeat;
            // Reaching the needed count ends the game here, and the return keeps ContinueTurn from
            // enabling the dice or scheduling the end of the turn.
            if (current.finishedPawns == needed)
            {
                board.gUIController?.FinishedGame();
                return;
            }

            board.nextShotPossible = true;
        }

        if (broke)
        {
            // The partner, single again, continues the turn with its own landing. Where the engine ended its walk
            // first, that landing stopped at the joint check and is run now, so the turn still goes on.
            board.gUIController?.restartTimer();
            landedPartner?.Settle(square);
            return;
        }

        ContinueTurn(board);
    }

    private void ContinueTurn(LudoGameController board)
    {
        var current = Game.currentPlayer;
        // Only the device whose player tapped, or one where a bot holds the turn, drives the turn
        // onward; the others just restart the timer.
        bool mover = (myTurn && Game.diceShot) || current is { isBot: true };
        if (!mover || current == null)
        {
            board.gUIController?.restartTimer();
            return;
        }

        if (!board.nextShotPossible)
        {
            Log.Write("move finished call finish turn");
            board.Invoke(nameof(LudoGameController.sendFinishTurnWithDelay), LudoGameController.FinishTurnDelay);
            return;
        }

        current.dice?.GetComponent<GameDiceController>()?.EnableShot();
        board.gUIController?.restartTimer();
    }

    /// <summary>
    /// Earns another throw and unlocks home for this pawn's seat, which CheckIfCanMove reads
    /// through canEnterHome. The victim takes its joint partner back to base with it.
    /// </summary>
    private void Capture(LudoGameController board, LudoPawnController victim)
    {
        board.nextShotPossible = true;
        if (Game.playerObjects?[playerIndex] is { } seat)
        {
            seat.canEnterHome = true;
            seat.homeLockObjects?.SetActive(false);
        }

        victim.GoToInitPosition(false);
    }

    /// <summary>
    /// Links both pawns to each other and makes the landing pawn the main one, whose landing alone
    /// settles later joint moves.
    /// </summary>
    private void FormJoint(LudoPawnController other)
    {
        Log.Write("Joint");
        pawnInJoint = other;
        mainInJoint = true;
        other.pawnInJoint = this;
        other.mainInJoint = false;
        ShowJointHead(true);
        other.ShowJointHead(true);
    }

    private void BreakJoint()
    {
        var partner = pawnInJoint!;
        ShowJointHead(false);
        partner.ShowJointHead(false);
        partner.pawnInJoint = null;
        partner.mainInJoint = false;
        pawnInJoint = null;
        mainInJoint = false;
    }

    private void ShowJointHead(bool joint)
    {
        pawnTop?.SetActive(!joint);
        pawnTopMultiple?.SetActive(joint);
    }
}
