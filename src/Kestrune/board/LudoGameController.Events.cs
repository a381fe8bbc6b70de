using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Board;

// The board events from other devices. Contents are read whole before anything acts on them; a malformed event, or a
// move this board cannot carry out, is logged and dropped.
public sealed partial class LudoGameController
{
    public void OnEvent(byte code, object? content, int senderActor)
    {
        if (code is < (byte)EnumGame.DiceRoll or > (byte)EnumGame.PawnRemove)
        {
            return; // the turn logic's
        }

        Log.Write("Received event: " + code + " Sender ID: " + senderActor);
        int seats = Game.playerObjects?.Count ?? 0;
        string error;
        switch ((EnumGame)code)
        {
            case EnumGame.DiceRoll:
                gUIController?.PauseTimers();
                if (BoardEvents.TryRead(content, seats, out DiceRollEvent roll, out error)
                    && Seat(roll.Player)?.dice?.GetComponent<GameDiceController>() is { } die)
                {
                    steps = roll.Value;
                    die.RollDiceStart(roll.Value);
                    return;
                }

                break;
            case EnumGame.PawnMove:
                if (BoardEvents.TryRead(content, seats, out PawnMoveEvent move, out error)
                    && PawnOf(move.Player, move.Pawn, ref error) is { } mover && CanCarryOut(mover, move.Steps, ref error))
                {
                    steps = move.Steps;
                    mover.MakeMovePC();
                    return;
                }

                break;
            default:
                if (BoardEvents.TryRead(content, seats, out PawnRemoveEvent remove, out error)
                    && PawnOf(remove.Player, remove.Pawn, ref error) is { } removed)
                {
                    removed.GoToInitPosition(false);
                    return;
                }

                break;
        }

        Log.Write("Refused board event " + code + " from " + senderActor + ": " + (error.Length > 0 ? error : "seat has no die"));
    }

    private static PlayerObject? Seat(int index) => Game.playerObjects is { } seats && index < seats.Count ? seats[index] : null;

    private static LudoPawnController? PawnOf(int seat, int pawn, ref string error)
    {
        var found = Seat(seat) is { pawns: { } pawns } && pawn < pawns.Length ? pawns[pawn].GetComponent<LudoPawnController>() : null;
        if (found == null)
        {
            error = $"seat {seat} has no pawn {pawn}";
        }

        return found;
    }

    // Moves from another device are not tested again, but one that would walk off the route (a pawn at home, an
    // overshoot, a joint with a one) cannot be carried out and would leave the pawn on no square at all.
    private static bool CanCarryOut(LudoPawnController pawn, int dieValue, ref string error)
    {
        if (pawn.currentPosition < 0)
        {
            return true;
        }

        int distance = MoveRules.Distance(pawn, dieValue);
        if (distance >= 1 && pawn.currentPosition + distance < pawn.path.Length)
        {
            return true;
        }

        error = $"pawn at {pawn.currentPosition} cannot walk {distance}";
        return false;
    }
}
