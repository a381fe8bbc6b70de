using Kestrune.Core;
using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>The player the in-game menu's add-friend means: the first other person in the room.</summary>
public static class InGameOpponent
{
    /// <summary>Their nickname (the account id), or null in an offline game or with nobody else in the room.</summary>
    public static string? Id()
    {
        if (GameManager.Instance.offlineMode || !Services.Has<IRoomService>())
            return null;
        return Services.Room.CurrentRoom?.Players.FirstOrDefault(p => !p.IsLocal)?.NickName;
    }
}
