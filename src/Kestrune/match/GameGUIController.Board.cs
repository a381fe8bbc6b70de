using Kestrune.Core;

namespace Kestrune.Match;

// What the match controller does to the board's pieces: dice shades, pawn owners, pawns sent home.
public sealed partial class GameGUIController
{
    private static void ShadeDice(PlayerObject seat, bool shaded)
    {
        _ = (seat, shaded);
    }

    private static void BindPawns(PlayerObject seat, int seatIndex)
    {
        _ = (seat, seatIndex);
    }

    private static void SendPawnsHome(PlayerObject seat)
    {
        _ = seat;
    }
}
