namespace Kestrune.Platform;

/// <summary>A player of the current room. ActorNumber is the room's number for it; NickName is fixed by the service.</summary>
public sealed record RoomPlayer(int ActorNumber, string UserId, string NickName, bool IsLocal);
