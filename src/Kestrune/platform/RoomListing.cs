namespace Kestrune.Platform;

/// <summary>A room as the lobby lists it: name, lobby-listed properties, players and whether it is open.</summary>
public sealed record RoomListing(
    string Name, IReadOnlyDictionary<string, object?> Properties, int PlayerCount, int MaxPlayers, bool IsOpen);
