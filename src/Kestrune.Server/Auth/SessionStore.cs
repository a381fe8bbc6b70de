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

    /// <summary>Opens a session: one insert, so a unit of its own without a transaction around it.</summary>
    public Task<string> OpenAsync(string accountId, CancellationToken ct)
    {
        var (ticket, row) = NewRow(accountId);
        return writes.RunAtomicAsync(async (w, c) =>
        {
            w.Sessions.Add(row);
            await w.SaveChangesAsync(c);
            return ticket;
        }, ct);
    }

    /// <summary>
    /// A new session of an account, for a unit of work that the caller saves, so that creating an account and its
    /// first session is one transaction: the ticket and the row that keeps its hash.
    /// </summary>
    public (string Ticket, SessionRow Row) NewRow(string accountId)
    {
        var ticket = SecretHash.NewSecret();
        return (ticket, new SessionRow { TicketHash = SecretHash.Of(ticket), AccountId = accountId, ExpiresAt = time.UtcNow + settings.SessionLifetime });
    }

    /// <summary>The account of a live session, or null for an unknown, forged or expired ticket.</summary>
    public async Task<string?> ResolveAsync(string ticket, CancellationToken ct)
    {
        if (ticket.Length is 0 or > 128)
            return null;
        var hash = SecretHash.Of(ticket);
        var now = time.UtcNow;
        var session = await HotQueries.Of(db).Session(db, hash, now, ct);
        if (session is null)
            return null;
        // A session in use lives on (a game left running must keep saving); one write per half lifetime renews it.
        if (session.ExpiresAt - now < settings.SessionLifetime / 2)
        {
            var renewed = now + settings.SessionLifetime;
            await writes.RunAtomicAsync((w, c) => w.Sessions.Where(s => s.TicketHash == hash).ExecuteUpdateAsync(u => u.SetProperty(s => s.ExpiresAt, renewed), c), ct);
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
        await writes.RunAtomicAsync((w, c) => w.Sessions.Where(s => s.TicketHash == hash).ExecuteDeleteAsync(c), ct);
        ends.SessionEnded(hash);
    }

    public async Task EndAllAsync(string accountId, CancellationToken ct)
    {
        await writes.RunAtomicAsync((w, c) => w.Sessions.Where(s => s.AccountId == accountId).ExecuteDeleteAsync(c), ct);
        ends.AccountEnded(accountId);
    }

    /// <summary>Deletes sessions that expired before <paramref name="before"/>, at most <paramref name="limit"/> of them; returns how many.</summary>
    public Task<int> SweepAsync(DateTimeOffset before, int limit, CancellationToken ct) =>
        writes.RunAsync((w, c) =>
        {
            // Any expired ones, not the oldest: a batch then stops at its limit instead of first sorting every expired row.
            var expired = w.Sessions.Where(s => s.ExpiresAt < before).Select(s => s.TicketHash).Take(limit);
            return w.Sessions.Where(s => expired.Contains(s.TicketHash)).ExecuteDeleteAsync(c);
        }, ct);
}
