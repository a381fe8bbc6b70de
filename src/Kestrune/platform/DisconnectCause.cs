namespace Kestrune.Platform;

/// <summary>Why a realtime connection ended.</summary>
public enum DisconnectCause
{
    /// <summary>The game asked for it.</summary>
    ClientDisconnect,
    /// <summary>The server could not be reached.</summary>
    ConnectionFailed,
    /// <summary>An established connection broke or the server went away.</summary>
    ConnectionLost,
    /// <summary>The token, application id or version was refused.</summary>
    AuthenticationRefused,
    /// <summary>The server dropped the client for silence beyond its keep-alive, or for a protocol breach.</summary>
    ServerClosed,
}
