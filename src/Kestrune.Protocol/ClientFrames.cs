using MessagePack;

namespace Kestrune.Protocol;

/// <summary>
/// A frame a client sends; one operation per WebSocket message. Room and chat share one set. Union keys are the
/// <see cref="Operation"/> values, so a refusal can name the operation of a frame it could not decode.
/// </summary>
[Union(1, typeof(Authenticate))]
[Union(2, typeof(Ping))]
[Union(10, typeof(JoinLobby))]
[Union(11, typeof(LeaveLobby))]
[Union(12, typeof(JoinRandomRoom))]
[Union(13, typeof(CreateRoom))]
[Union(14, typeof(JoinRoom))]
[Union(15, typeof(LeaveRoom))]
[Union(16, typeof(RaiseEvent))]
[Union(17, typeof(SetRoomOpen))]
[Union(18, typeof(SetRoomVisible))]
[Union(19, typeof(SetKeepAlive))]
[Union(20, typeof(Instantiate))]
[Union(21, typeof(DestroyObject))]
[Union(22, typeof(FindRoom))]
[Union(40, typeof(Subscribe))]
[Union(41, typeof(Unsubscribe))]
[Union(42, typeof(Publish))]
[Union(43, typeof(SendPrivateMessage))]
[Union(44, typeof(SetOnlineStatus))]
[Union(45, typeof(AddFriends))]
[Union(46, typeof(RemoveFriends))]
[Union(60, typeof(JoinVoice))]
[Union(61, typeof(LeaveVoice))]
[Union(62, typeof(SendVoice))]
public abstract record ClientFrame;

/// <summary>The first frame of a connection. Parameters carry "username" and "Token".</summary>
[MessagePackObject]
public sealed record Authenticate(
    [property: Key(0)] string AppId,
    [property: Key(1)] string AppVersion,
    [property: Key(2)] string UserId,
    [property: Key(3)] Dictionary<string, string> Parameters) : ClientFrame;

/// <summary>Keeps a quiet connection alive; answered with <see cref="Pong"/>.</summary>
[MessagePackObject]
public sealed record Ping : ClientFrame;

[MessagePackObject]
public sealed record JoinLobby : ClientFrame;

[MessagePackObject]
public sealed record LeaveLobby : ClientFrame;

/// <summary>Joins any open room whose lobby-listed properties equal the filter; MaxPlayers 0 matches any size.</summary>
[MessagePackObject]
public sealed record JoinRandomRoom(
    [property: Key(0), MessagePackFormatter(typeof(PropertiesFormatter))] Dictionary<string, object?> Filter,
    [property: Key(1)] int MaxPlayers) : ClientFrame;

/// <summary>Name null: the service names the room.</summary>
[MessagePackObject]
public sealed record CreateRoom(
    [property: Key(0)] string? Name,
    [property: Key(1)] RoomSettings Settings) : ClientFrame;

[MessagePackObject]
public sealed record JoinRoom([property: Key(0)] string Name) : ClientFrame;

[MessagePackObject]
public sealed record LeaveRoom : ClientFrame;

[MessagePackObject]
public sealed record RaiseEvent(
    [property: Key(0)] byte Code,
    [property: Key(1), MessagePackFormatter(typeof(ContentFormatter))] object? Content,
    [property: Key(2)] EventReceivers Receivers) : ClientFrame;

[MessagePackObject]
public sealed record SetRoomOpen([property: Key(0)] bool IsOpen) : ClientFrame;

[MessagePackObject]
public sealed record SetRoomVisible([property: Key(0)] bool IsVisible) : ClientFrame;

/// <summary>How long the server keeps a silent connection; answered with <see cref="KeepAliveSet"/>.</summary>
[MessagePackObject]
public sealed record SetKeepAlive([property: Key(0)] int Milliseconds) : ClientFrame;

[MessagePackObject]
public sealed record Instantiate(
    [property: Key(0)] string Prefab,
    [property: Key(1), MessagePackFormatter(typeof(ContentFormatter))] object? Data) : ClientFrame;

[MessagePackObject]
public sealed record DestroyObject([property: Key(0)] int ViewId) : ClientFrame;

/// <summary>
/// Asks for one room by its exact name, listed or not; answered with <see cref="RoomFound"/>. A wrong name counts
/// as a failed join by name.
/// </summary>
[MessagePackObject]
public sealed record FindRoom([property: Key(0)] string Name) : ClientFrame;

[MessagePackObject]
public sealed record Subscribe([property: Key(0)] string[] Channels) : ClientFrame;

[MessagePackObject]
public sealed record Unsubscribe([property: Key(0)] string[] Channels) : ClientFrame;

[MessagePackObject]
public sealed record Publish([property: Key(0)] string Channel, [property: Key(1)] string Message) : ClientFrame;

[MessagePackObject]
public sealed record SendPrivateMessage([property: Key(0)] string To, [property: Key(1)] string Message) : ClientFrame;

[MessagePackObject]
public sealed record SetOnlineStatus([property: Key(0)] int Status, [property: Key(1)] string? Message) : ClientFrame;

[MessagePackObject]
public sealed record AddFriends([property: Key(0)] string[] UserIds) : ClientFrame;

[MessagePackObject]
public sealed record RemoveFriends([property: Key(0)] string[] UserIds) : ClientFrame;
