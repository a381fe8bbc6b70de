using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;

namespace Kestrune.Menu;

/// <summary>
/// An offline table: the local player and bots, seated as a public table's bot fill seats them, with a bot script
/// made on this device. Nothing is at stake: no coins are charged or paid and the player's record is not written.
/// </summary>
public static class OfflineTable
{
    public static void Seat(GameManager game, int seats, GameRandom random, IReadOnlyList<Picture> avatars)
    {
        game.resetAllData();
        game.offlineMode = true;
        game.roomOwner = true;
        game.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        game.requiredPlayers = seats;
        game.payoutCoins = 0;
        game.firstPlayerInGame = MatchRoomRules.DrawFirstPlayer(random, seats);
        if (!BotScript.TryParse(MatchRoomRules.GenerateBotScript(random, game.playerTime), out game.botDiceValues, out game.botDelays))
            throw new InvalidOperationException("A generated bot script must read back");
        foreach (var slot in MatchRoomRules.BotSlots(game.opponentsIDs, seats))
            BotSeat.Fill(game, slot, random, avatars);
    }
}
