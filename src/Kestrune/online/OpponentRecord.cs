using System.Globalization;
using Kestrune.Core;
using Kestrune.Platform;

namespace Kestrune.Online;

/// <summary>What an opponent's record says about the seat: the name and where its avatar comes from.</summary>
public sealed record OpponentSeat(string Name, bool FacebookAvatar, string? AvatarUrl, int AvatarIndex);

/// <summary>Reads the seat of another player from that player's backend record.</summary>
public static class OpponentRecord
{
    public const string LoggedTypeKey = "LoggedType";
    public const string PlayerAvatarUrlKey = "PlayerAvatarUrl";
    public const string FacebookIdKey = "FacebookID";

    /// <summary>The name shown for a record that has none.</summary>
    public const string FallbackName = "Guest857643";

    /// <summary>A record read that fails is tried again this many times, this many seconds apart.</summary>
    public const int ReadRetries = 2;
    public const float ReadRetryDelay = 1.0f;

    /// <summary>
    /// The seat, or null when the record cannot fill one: no "LoggedType" (not a player of this game), or a
    /// non-Facebook record without "PlayerName". An avatar index that is not one of the
    /// <paramref name="avatarCount"/> built-in pictures shows the first one rather than failing the seat.
    /// </summary>
    public static OpponentSeat? Read(IReadOnlyDictionary<string, UserDataRecord> record, int avatarCount)
    {
        if (!record.TryGetValue(LoggedTypeKey, out var loggedType))
            return null;
        var name = record.GetValueOrDefault(MyPlayerData.PlayerName)?.Value;
        if (loggedType.Value != LocalSettingsKeys.LoggedTypeFacebook && name is null)
            return null;

        var avatar = record.GetValueOrDefault(MyPlayerData.AvatarIndexKey)?.Value;
        if (avatar == "fb")
            return new OpponentSeat(name ?? FallbackName, true, record.GetValueOrDefault(PlayerAvatarUrlKey)?.Value, 0);
        var index = int.TryParse(avatar, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < avatarCount ? i : 0;
        return new OpponentSeat(name ?? FallbackName, false, null, index);
    }
}
