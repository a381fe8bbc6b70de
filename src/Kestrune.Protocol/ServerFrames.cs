/*
 * Declares the frames sent to clients as one MessagePack union: the number in each Union attribute
 * selects the record, and the Key numbers are positions in its field array. Both are part of the
 * wire format, so renumbering or reordering breaks a peer built with the old numbers. VoiceWire
 * writes VoiceFrame by hand under Operation.SendVoice, so its key here must stay 62 and its three
 * fields in the same order.
 */
using MessagePack;

namespace Kestrune.Protocol;

/// <summary>A frame the server sends: an answer to a request or a push.</summary>
[Union(0, typeof(Authenticated))]
[Union(1, typeof(Failed))]
[Union(2, typeof(Pong))]
[Union(3, typeof(KeepAliveSet))]
[Union(10, typeof(JoinedLobby))]
[Union(11, typeof(LeftLobby))]
[Union(12, typeof(RoomListUpdate))]
[Union(13, typeof(JoinedRoom))]
[Union(14, typeof(LeftRoom))]
[Union(15, typeof(PlayerEntered))]
[Union(16, typeof(PlayerLeft))]
[Union(17, typeof(MasterSwitched))]
[Union(18, typeof(RoomStateChanged))]
[Union(19, typeof(EventReceived))]
[Union(20, typeof(ObjectSpawned))]
[Union(21, typeof(ObjectRemoved))]
[Union(22, typeof(RoomFound))]
[Union(40, typeof(Subscribed))]
[Union(41, typeof(Unsubscribed))]
[Union(42, typeof(ChannelMessage))]
[Union(43, typeof(PrivateMessage))]
[Union(44, typeof(StatusUpdate))]
[Union(60, typeof(VoiceJoined))]
[Union(61, typeof(VoiceLeft))]
[Union(62, typeof(VoiceFrame))]
public abstract record ServerFrame;

/// <summary>Authentication passed; the identity is the token's, whatever the client asked for.</summary>
[MessagePackObject]
public sealed record Authenticated([property: Key(0)] string UserId, [property: Key(1)] string NickName) : ServerFrame;

/// <summary>A refused request. After a refused authentication the server closes the connection.</summary>
[MessagePackObject]
public sealed record Failed(
    [property: Key(0)] Operation Operation,
    [property: Key(1)] ErrorCode Code,
    [property: Key(2)] string Message) : ServerFrame;

/// <summary>
/// Has no fields, so the union key alone carries the meaning and the field array is empty.
/// </summary>
[MessagePackObject]
public sealed record Pong : ServerFrame;

/// <summary>The keep-alive the server applies (the request clamped to its bounds).</summary>
[MessagePackObject]
public sealed record KeepAliveSet([property: Key(0)] int Milliseconds) : ServerFrame;

[MessagePackObject]
public sealed record JoinedLobby : ServerFrame;

[MessagePackObject]
public sealed record LeftLobby : ServerFrame;

/// <summary>Changed rooms (Full: the whole list, sent on joining the lobby).</summary>
[MessagePackObject]
public sealed record RoomListUpdate([property: Key(0)] RoomInfo[] Rooms, [property: Key(1)] bool Full) : ServerFrame;

/// <summary>
/// Carries the whole snapshot, so the receiver can set up its room state from this one frame; later
/// frames such as PlayerEntered and RoomStateChanged carry only parts of it.
/// </summary>
[MessagePackObject]
public sealed record JoinedRoom(
    [property: Key(0)] RoomSnapshot Room,
    [property: Key(1)] int LocalActor,
    [property: Key(2)] bool Created) : ServerFrame;

[MessagePackObject]
public sealed record LeftRoom : ServerFrame;

/// <summary>
/// Brings the full PlayerInfo, while PlayerLeft has just the actor number; a receiver that wants
/// the name of a leaver must have kept it.
/// </summary>
[MessagePackObject]
public sealed record PlayerEntered([property: Key(0)] PlayerInfo Player) : ServerFrame;

[MessagePackObject]
public sealed record PlayerLeft([property: Key(0)] int Actor) : ServerFrame;

[MessagePackObject]
public sealed record MasterSwitched([property: Key(0)] int Actor) : ServerFrame;

/// <summary>
/// Both flags travel together, so the receiver can replace its two values without knowing which one
/// changed.
/// </summary>
[MessagePackObject]
public sealed record RoomStateChanged([property: Key(0)] bool IsOpen, [property: Key(1)] bool IsVisible) : ServerFrame;

/// <summary>
/// Content may be null and goes through ContentFormatter, like the data of a networked object.
/// Codes from Limits.FirstReservedEventCode, 200, upwards are the service's, so a receiver must not
/// treat them as game events.
/// </summary>
[MessagePackObject]
public sealed record EventReceived(
    [property: Key(0)] byte Code,
    [property: Key(1), MessagePackFormatter(typeof(ContentFormatter))] object? Content,
    [property: Key(2)] int Sender) : ServerFrame;

/// <summary>
/// Its ViewId is the handle by which a later ObjectRemoved refers to the object, as that frame
/// carries nothing else.
/// </summary>
[MessagePackObject]
public sealed record ObjectSpawned([property: Key(0)] NetObjectInfo Object) : ServerFrame;

[MessagePackObject]
public sealed record ObjectRemoved([property: Key(0)] int ViewId) : ServerFrame;

/// <summary>The room a <see cref="FindRoom"/> named, as the lobby would list it.</summary>
[MessagePackObject]
public sealed record RoomFound([property: Key(0)] RoomInfo Room) : ServerFrame;

/// <summary>
/// Two separate arrays: pairing a result with its channel relies on the sender keeping them equal
/// in length and order, which the record does not enforce.
/// </summary>
[MessagePackObject]
public sealed record Subscribed([property: Key(0)] string[] Channels, [property: Key(1)] bool[] Results) : ServerFrame;

[MessagePackObject]
public sealed record Unsubscribed([property: Key(0)] string[] Channels) : ServerFrame;

/// <summary>
/// Channel comes first here but last in PrivateMessage, so the two field arrays are not
/// interchangeable though both hold three strings.
/// </summary>
[MessagePackObject]
public sealed record ChannelMessage(
    [property: Key(0)] string Channel,
    [property: Key(1)] string Sender,
    [property: Key(2)] string Message) : ServerFrame;

/// <summary>Channel names the conversation: "sender:recipient".</summary>
[MessagePackObject]
public sealed record PrivateMessage(
    [property: Key(0)] string Sender,
    [property: Key(1)] string Message,
    [property: Key(2)] string Channel) : ServerFrame;

/// <summary>
/// Message is declared nullable, unlike User, and GotMessage is a field of its own, so a receiver
/// must allow for a null text.
/// </summary>
[MessagePackObject]
public sealed record StatusUpdate(
    [property: Key(0)] string User,
    [property: Key(1)] int Status,
    [property: Key(2)] bool GotMessage,
    [property: Key(3)] string? Message) : ServerFrame;
