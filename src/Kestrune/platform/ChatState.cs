namespace Kestrune.Platform;

/// <summary>Where a chat connection is.</summary>
public enum ChatState
{
    Disconnected,
    Connecting,
    Authenticating,
    Connected,
    Disconnecting,
}
