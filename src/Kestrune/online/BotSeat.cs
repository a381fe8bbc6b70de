using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Online;

/// <summary>A computer player in an opponent slot: the same identity whether it fills a room or an offline table.</summary>
public static class BotSeat
{
    /// <summary>Gives slot <paramref name="slot"/> a bot (avatar, id "_BOT" + slot, a player name nobody at the table has) and returns its id.</summary>
    public static string Fill(GameManager game, int slot, GameRandom random, IReadOnlyList<Picture> avatars)
    {
        game.opponentsAvatars[slot] = avatars[MatchRoomRules.BotAvatarIndex(random, avatars.Count)];
        var id = MatchRoomRules.BotId(slot);
        game.opponentsIDs[slot] = id;
        var name = MatchRoomRules.BotName(random, [game.nameMy, .. game.opponentsNames]);
        game.opponentsNames[slot] = name;
        Log.Write("Name: " + name);
        return id;
    }
}
