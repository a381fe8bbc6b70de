using Orleans.Concurrency;
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Grains;

/// <summary>A player asking to enter a room, with the connection that will get the room's pushes.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomJoin(
    [property: Id(0)] string UserId,
    [property: Id(1)] string NickName,
    [property: Id(2)] SessionAddress Session);

/// <summary>A checked room creation request; MaxPlayers already resolved (never 0).</summary>
[GenerateSerializer, Immutable]
public sealed record RoomCreate(
    [property: Id(0)] int MaxPlayers,
    [property: Id(1)] bool IsVisible,
    [property: Id(2)] bool IsOpen,
    [property: Id(3)] string[] LobbyProperties,
    [property: Id(4)] Dictionary<string, object?> CustomProperties);

/// <summary>
/// The answer to a create or join: refused with a code, or in with the actor number and the encoded
/// <see cref="JoinedRoom"/> frame for the joiner.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record JoinOutcome(
    [property: Id(0)] ErrorCode Error,
    [property: Id(1)] string Message,
    [property: Id(2)] string RoomName,
    [property: Id(3)] int Actor,
    [property: Id(4)] byte[]? JoinedFrame)
{
    public static JoinOutcome Refused(ErrorCode error, string message) => new(error, message, "", 0, null);
}

/// <summary>
/// What a room tells the lobby and the matchmaking index about itself. One-way messages may overtake each other,
/// so Version grows with every change and a receiver keeps only the newest. Node is where the room lives: a
/// receiver drops the listing when that node is lost.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomListing(
    [property: Id(0)] string Name,
    [property: Id(1)] Dictionary<string, object?> ListedProperties,
    [property: Id(2)] int PlayerCount,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] bool IsOpen,
    [property: Id(5)] bool IsVisible,
    [property: Id(6)] bool Removed,
    [property: Id(7)] long Version,
    [property: Id(8)] SiloAddress? Node = null)
{
    public bool HasFreeSeat => !Removed && IsOpen && IsVisible && PlayerCount < MaxPlayers;

    public RoomInfo ToInfo() =>
        new(Name, ListedProperties, PlayerCount, MaxPlayers, IsOpen, Removed || !IsVisible);
}
