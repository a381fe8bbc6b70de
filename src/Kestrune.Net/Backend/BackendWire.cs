namespace Kestrune.Net.Backend;

// The bodies are Kestrune.Protocol.Backend's; an error body is read leniently, since a proxy may answer instead.
internal sealed record WireError(string? Error, string? Message);

/// <summary>A signed-in session; record writes queued for one account are never sent in another's session.</summary>
internal sealed record BackendSession(string AccountId, string Ticket);
