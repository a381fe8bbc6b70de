using Kestrune.Server.Backend;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Auth;

/// <summary>
/// Opens, resolves and ends login sessions. The ticket goes to the client once; the database keeps its hash. A session
/// expires when it has not been used for its lifetime; expired rows are swept in the background (<see cref="SessionSweep"/>),
/// never on the login path. A session's id is its ticket's hash: what a realtime token
/// names, never the ticket itself. Ending sessions tells <see cref="SessionEnds"/>, so their realtime connections end.
/// </summary>
public sealed class SessionStore(BackendDb db, IDbWrites writes, BackendClock time, AuthSettings settings, SessionEnds ends)
{
    /// <summary>The id of the session a ticket opened.</summary>
    public static string IdOf(string ticket) => SecretHash.Of(ticket);

    public Task<string> OpenAsync(string accountId, CancellationToken ct) =>
        writes.RunAsync(async (w, c) =>
        {
            var ticket = Add(w, accountId);
            await w.SaveChangesAsync(c);
            return ticket;
        }, ct);

    /// <summary>
    /// Adds a new session of an account to a unit of work that the caller saves, so that creating an account and
    /// its first session is one transaction. Returns the ticket.
    /// </summary>
    public string Add(BackendDb w, string accountId)
    {
        var ticket = SecretHash.NewSecret();
        w.Sessions.Add(new SessionRow { TicketHash = SecretHash.Of(ticket), AccountId = accountId, ExpiresAt = time.UtcNow + settings.SessionLifetime });
        return ticket;
    }

    /// <summary>The account of a live session, or null for an unknown, forged or expired ticket.</summary>
    public async Task<string?> ResolveAsync(string ticket, CancellationToken ct)
    {
        if (ticket.Length is 0 or > 128)
            return null;
        var hash = SecretHash.Of(ticket);
        var now = time.UtcNow;
        var session = await db.Sessions.AsNoTracking()
            .Where(s => s.TicketHash == hash && s.ExpiresAt > now)
            .Select(s => new { s.AccountId, s.ExpiresAt })
            .FirstOrDefaultAsync(ct);
        if (session is null)
            return null;
        // A session in use lives on (a game left running must keep saving); one write per half lifetime renews it.
        if (session.ExpiresAt - now < settings.SessionLifetime / 2)
        {
            var renewed = now + settings.SessionLifetime;
            await writes.RunAsync((w, c) => w.Sessions.Where(s => s.TicketHash == hash).ExecuteUpdateAsync(u => u.SetProperty(s => s.ExpiresAt, renewed), c), ct);
        }
        return session.AccountId;
    }

    /// <summary>The ids among <paramref name="ids"/> whose sessions are live now.</summary>
    public async Task<HashSet<string>> LiveAsync(IReadOnlyCollection<string> ids, CancellationToken ct)
    {
        var now = time.UtcNow;
        var live = await db.Sessions.AsNoTracking()
            .Where(s => ids.Contains(s.TicketHash) && s.ExpiresAt > now)
            .Select(s => s.TicketHash)
            .ToListAsync(ct);
        return live.ToHashSet(StringComparer.Ordinal);
    }

    public async Task EndAsync(string ticket, CancellationToken ct)
    {
        var hash = IdOf(ticket);
        await writes.RunAsync((w, c) => w.Sessions.Where(s => s.TicketHash == hash).ExecuteDeleteAsync(c), ct);
        ends.SessionEnded(hash);
    }

    public async Task EndAllAsync(string accountId, CancellationToken ct)
    {
        await writes.RunAsync((w, c) => w.Sessions.Where(s => s.AccountId == accountId).ExecuteDeleteAsync(c), ct);
        ends.AccountEnded(accountId);
    }

    /// <summary>Deletes sessions that expired before <paramref name="before"/>, at most <paramref name="limit"/> of them; returns how many.</summary>
    public Task<int> SweepAsync(DateTimeOffset before, int limit, CancellationToken ct) =>
        writes.RunAsync((w, c) =>
        {
            var expired = w.Sessions.Where(s => s.ExpiresAt < before).OrderBy(s => s.ExpiresAt).Select(s => s.TicketHash).Take(limit);
            return w.Sessions.Where(s => expired.Contains(s.TicketHash)).ExecuteDeleteAsync(c);
        }, ct);
}
