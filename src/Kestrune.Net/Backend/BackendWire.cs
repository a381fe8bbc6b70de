namespace Kestrune.Net.Backend;

/// <summary>A signed-in session; record writes queued for one account are never sent in another's session.</summary>
internal sealed record BackendSession(string AccountId, string Ticket);
