using Kestrune.Server.Backend;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Auth;

/// <summary>
/// Opens, resolves and ends login sessions. The ticket goes to the client once; the database keeps its hash. A session
/// expires when it has not been used for its lifetime.
/// </summary>
public sealed class SessionStore(BackendDb db, BackendClock time, AuthSettings settings)
{
    public async Task<string> OpenAsync(string accountId, CancellationToken ct)
    {
        var now = time.UtcNow;
        // Expired sessions of this account go when it logs in again, so the table does not grow without bound.
        await db.Sessions.Where(s => s.AccountId == accountId && s.ExpiresAt < now).ExecuteDeleteAsync(ct);
        var ticket = SecretHash.NewSecret();
        db.Sessions.Add(new SessionRow { TicketHash = SecretHash.Of(ticket), AccountId = accountId, ExpiresAt = now + settings.SessionLifetime });
        await db.SaveChangesAsync(ct);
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
            await db.Sessions.Where(s => s.TicketHash == hash).ExecuteUpdateAsync(u => u.SetProperty(s => s.ExpiresAt, renewed), ct);
        }
        return session.AccountId;
    }

    public Task EndAsync(string ticket, CancellationToken ct)
    {
        var hash = SecretHash.Of(ticket);
        return db.Sessions.Where(s => s.TicketHash == hash).ExecuteDeleteAsync(ct);
    }

    public Task EndAllAsync(string accountId, CancellationToken ct) =>
        db.Sessions.Where(s => s.AccountId == accountId).ExecuteDeleteAsync(ct);
}
