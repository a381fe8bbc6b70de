using MessagePack;

namespace Kestrune.Protocol;

/// <summary>Options a room is created with. MaxPlayers 0 means the service's largest room.</summary>
[MessagePackObject]
public sealed record RoomSettings(
    [property: Key(0)] int MaxPlayers,
    [property: Key(1)] bool IsVisible,
    [property: Key(2)] bool IsOpen,
    [property: Key(3)] string[] LobbyProperties,
    [property: Key(4), MessagePackFormatter(typeof(PropertiesFormatter))] Dictionary<string, object?> CustomProperties);

/// <summary>A player of a room: the actor number the room gave it and the identity its token fixed.</summary>
[MessagePackObject]
public sealed record PlayerInfo(
    [property: Key(0)] int Actor,
    [property: Key(1)] string UserId,
    [property: Key(2)] string NickName);

/// <summary>An object a player spawned; it lives until its owner leaves or destroys it.</summary>
[MessagePackObject]
public sealed record NetObjectInfo(
    [property: Key(0)] int ViewId,
    [property: Key(1)] int OwnerActor,
    [property: Key(2)] string Prefab,
    [property: Key(3), MessagePackFormatter(typeof(ContentFormatter))] object? Data);

/// <summary>Everything a player learns of a room on entering it.</summary>
[MessagePackObject]
public sealed record RoomSnapshot(
    [property: Key(0)] string Name,
    [property: Key(1)] int MaxPlayers,
    [property: Key(2)] bool IsOpen,
    [property: Key(3)] bool IsVisible,
    [property: Key(4)] string[] LobbyProperties,
    [property: Key(5), MessagePackFormatter(typeof(PropertiesFormatter))] Dictionary<string, object?> CustomProperties,
    [property: Key(6)] PlayerInfo[] Players,
    [property: Key(7)] int MasterActor,
    [property: Key(8)] NetObjectInfo[] Objects);

/// <summary>One room as the lobby lists it; Removed says it is gone, hidden or emptied.</summary>
[MessagePackObject]
public sealed record RoomInfo(
    [property: Key(0)] string Name,
    [property: Key(1), MessagePackFormatter(typeof(PropertiesFormatter))] Dictionary<string, object?> ListedProperties,
    [property: Key(2)] int PlayerCount,
    [property: Key(3)] int MaxPlayers,
    [property: Key(4)] bool IsOpen,
    [property: Key(5)] bool Removed);
