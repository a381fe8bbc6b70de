using Kestrune.Board;
using Kestrune.Core;

namespace Kestrune.Match;

// What the match controller does to the board's pieces: dice shades, pawn owners, pawns sent home.
public sealed partial class GameGUIController : IMatchController
{
    private static void ShadeDice(PlayerObject seat, bool shaded)
    {
        if (seat.dice?.GetComponent<GameDiceController>() is not { } die)
            return;
        if (shaded)
            die.EnableDiceShadow();
        else
            die.DisableDiceShadow();
    }

    private static void BindPawns(PlayerObject seat, int seatIndex)
    {
        foreach (var pawn in Pawns(seat))
            pawn.setPlayerIndex(seatIndex);
    }

    // A departed seat's pawns free the squares they held; no landing follows, so no turn is continued.
    private static void SendPawnsHome(PlayerObject seat)
    {
        foreach (var pawn in Pawns(seat))
            if (pawn.isOnBoard)
                pawn.GoToInitPosition(false);
    }

    private static IEnumerable<LudoPawnController> Pawns(PlayerObject seat) => LudoGameController.Pawns(seat);
}
