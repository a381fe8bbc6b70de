/*
 * Integer codes for the status argument of IChatService.SetOnlineStatus, and for the statuses
 * IChatCallbacks.OnStatusUpdate reports about friends.
 */
namespace Kestrune.Platform;

/// <summary>Presence values of the chat service.</summary>
public static class ChatStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGame = 5;
    public const int Playing = 6;
}
