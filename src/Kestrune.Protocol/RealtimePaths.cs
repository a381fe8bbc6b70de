namespace Kestrune.Protocol;

/// <summary>Where the gateway listens, relative to the server's address.</summary>
public static class RealtimePaths
{
    public const string Room = "/realtime/room";
    public const string Chat = "/realtime/chat";
}
