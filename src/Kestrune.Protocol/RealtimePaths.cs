namespace Kestrune.Protocol;

/// <summary>Where the gateway listens, relative to the server's address.</summary>
public static class RealtimePaths
{
    public const string Room = "/realtime/room";
    public const string Chat = "/realtime/chat";

    /// <summary>Voice has its own connection, so a backlog of voice never queues ahead of a game event.</summary>
    public const string Voice = "/realtime/voice";
}
