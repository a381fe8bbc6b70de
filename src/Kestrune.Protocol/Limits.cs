namespace Kestrune.Protocol;

/// <summary>Bounds both ends enforce, so a client learns of a breach before the server refuses it.</summary>
public static class Limits
{
    /// <summary>Largest WebSocket message the gateway assembles; anything longer is refused and the socket closed.</summary>
    public const int MaxFrameBytes = 64 * 1024;

    /// <summary>Largest encoded event content (and networked-object data).</summary>
    public const int MaxContentBytes = 4 * 1024;

    /// <summary>Longest array inside an event content.</summary>
    public const int MaxContentItems = 1024;

    public const int MaxRoomNameLength = 64;
    public const int MaxPropertyKeyLength = 32;
    public const int MaxProperties = 16;

    /// <summary>Lobby-listed properties a room may name; a room is indexed under every subset of them.</summary>
    public const int MaxListedProperties = 4;

    public const int MaxPlayersPerRoom = 32;
    public const int MaxObjectsPerPlayer = 16;
    public const int MaxPrefabNameLength = 64;

    /// <summary>Event codes from this value up belong to the service.</summary>
    public const byte FirstReservedEventCode = 200;

    public const int MaxChatMessageLength = 2048;
    public const int MaxChannelNameLength = 64;
    public const int MaxChannels = 16;
    public const int MaxFriends = 1024;
    public const int MaxUserIdLength = 128;

    /// <summary>Keep-alive a connection has until the client sets its own.</summary>
    public const int DefaultKeepAliveMs = 10_000;
    public const int MaxKeepAliveMs = 600_000;

    /// <summary>Largest Opus packet relayed: 20 ms of speech is ~60 bytes at 24 kbit/s; this leaves room for 160 kbit/s.</summary>
    public const int MaxVoiceBytes = 400;
}
