namespace Kestrune.Net.Backend;

// The JSON bodies the client exchanges with the server's backend API (camelCase on the wire).

internal sealed record WireLogin(string AccountId, string SessionTicket, bool NewlyCreated, string? FacebookUserId);
internal sealed record WireRecordEntry(string Value, DateTimeOffset LastUpdated, bool IsPublic);
internal sealed record WireRecord(string AccountId, Dictionary<string, WireRecordEntry> Data);
internal sealed record WireFriend(string AccountId, string DisplayName);
internal sealed record WireFriends(List<WireFriend> Friends);
internal sealed record WireToken(string Token);
internal sealed record WireFacebookLink(string FacebookUserId);
internal sealed record WireError(string? Error, string? Message);

/// <summary>A signed-in session; record writes queued for one account are never sent in another's session.</summary>
internal sealed record BackendSession(string AccountId, string Ticket);
