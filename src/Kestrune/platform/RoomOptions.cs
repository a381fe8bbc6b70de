namespace Kestrune.Platform;

/// <summary>Options of a room being created. MaxPlayers 0 leaves the service's largest size.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;

    /// <summary>Custom properties the lobby lists and random joins filter on.</summary>
    public string[] LobbyProperties { get; set; } = [];

    /// <summary>Set at creation, never changed afterwards. Values of the event-content types.</summary>
    public Dictionary<string, object?> CustomProperties { get; set; } = [];
}
