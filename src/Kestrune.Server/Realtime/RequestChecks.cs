/*
 * Conditions run in order and stop at the first failure, so null tests guard the reads after them
 * and only one error is reported. Name is the shared rule that Room and Names apply to their
 * entries. ToCreate checks nothing itself and relies on Room having passed the same settings.
 */
using Kestrune.Protocol;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>Shape checks the gateway makes before a request reaches a grain; each returns an error text or null.</summary>
internal static class RequestChecks
{
    /// <summary>
    /// Length counts UTF-16 units, so an emoji outside the basic plane takes two; exactly maxLength
    /// passes.
    /// </summary>
    public static string? Name(string? value, int maxLength, string what) =>
        string.IsNullOrEmpty(value) ? $"{what} is empty"
        : value.Length > maxLength ? $"{what} is longer than {maxLength} characters"
        : value.Any(char.IsControl) ? $"{what} holds control characters"
        : null;

    /// <summary>
    /// The ?? reaches the duplicate test only when every name passed; Distinct compares ordinally,
    /// so "Map" and "map" are two properties.
    /// </summary>
    public static string? Room(RoomSettings s) =>
        s.MaxPlayers is < 0 or > Limits.MaxPlayersPerRoom ? $"maximum players must be 0 to {Limits.MaxPlayersPerRoom}"
        : s.LobbyProperties is null || s.CustomProperties is null ? "settings are incomplete"
        : s.LobbyProperties.Length > Limits.MaxListedProperties ? $"at most {Limits.MaxListedProperties} lobby-listed properties"
        : s.LobbyProperties.Select(p => Name(p, Limits.MaxPropertyKeyLength, "a lobby-listed property")).FirstOrDefault(e => e is not null)
        ?? (s.LobbyProperties.Distinct().Count() != s.LobbyProperties.Length ? "lobby-listed properties repeat" : null);

    /// <summary>
    /// Zero, which Room lets through, becomes the largest allowed room here.
    /// </summary>
    public static RoomCreate ToCreate(RoomSettings s) => new(
        s.MaxPlayers == 0 ? Limits.MaxPlayersPerRoom : s.MaxPlayers, s.IsVisible, s.IsOpen, s.LobbyProperties, s.CustomProperties);

    /// <summary>
    /// An empty filter passes; only a null one is refused.
    /// </summary>
    public static string? Filter(JoinRandomRoom j) =>
        j.Filter is null ? "the filter is missing"
        : j.Filter.Count > Limits.MaxListedProperties ? $"a filter has at most {Limits.MaxListedProperties} entries"
        : j.MaxPlayers is < 0 or > Limits.MaxPlayersPerRoom ? $"maximum players must be 0 to {Limits.MaxPlayersPerRoom}"
        : null;

    /// <summary>
    /// A null entry yields Name's "is empty" error instead of throwing.
    /// </summary>
    public static string? Names(string[]? values, int maxCount, int maxLength, string what) =>
        values is null || values.Length == 0 ? $"no {what} given"
        : values.Length > maxCount ? $"more than {maxCount} {what}"
        : values.Select(v => Name(v, maxLength, what)).FirstOrDefault(e => e is not null);

    /// <summary>
    /// Empty text passes, unlike in Name.
    /// </summary>
    public static string? Message(string? text) =>
        text is null ? "the message is missing"
        : text.Length > Limits.MaxChatMessageLength ? $"messages are at most {Limits.MaxChatMessageLength} characters"
        : null;
}
