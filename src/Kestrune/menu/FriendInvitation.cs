using System.Globalization;
using Kestrune.Core;

namespace Kestrune.Menu;

/// <summary>Which private table a friend can be invited to, and what the invitation says of it.</summary>
public static class FriendInvitation
{
    /// <summary>The code of the private table this player sits at, or null when there is none to invite to.</summary>
    public static string? TableCode(MyGameType type, string? privateRoomId, string? roomName) =>
        type == MyGameType.Private && privateRoomId is { Length: > 0 } code && roomName == code ? code : null;

    /// <summary>The stake and the code, as the invitation carries them.</summary>
    public static string Message(int stake, string code) => stake.ToString(CultureInfo.InvariantCulture) + ";" + code;
}
