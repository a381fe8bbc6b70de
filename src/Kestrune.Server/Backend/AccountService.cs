using Kestrune.Server.Auth;
using Kestrune.Server.Storage;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Backend;

/// <summary>Finds and creates accounts by each kind of login identifier.</summary>
public sealed class AccountService(BackendDb db, IDbWrites writes, BackendClock time, AccountIds ids, IPasswordHasher<Account> hasher)
{
    public Task<Account?> FindAsync(string id, CancellationToken ct) => db.Accounts.FirstOrDefaultAsync(a => a.Id == id, ct);

    public Task<Account?> FindByCustomIdAsync(string customId, CancellationToken ct) =>
        HotQueries.Of(db).AccountByCustomId(db, Auth.SecretHash.Of(customId), ct);

    public Task<Account?> FindByEmailAsync(string email, CancellationToken ct) =>
        db.Accounts.FirstOrDefaultAsync(a => a.Email == email, ct);

    public Task<Account?> FindByFacebookAsync(string facebookUserId, CancellationToken ct) =>
        db.Accounts.FirstOrDefaultAsync(a => a.FacebookUserId == facebookUserId, ct);

    /// <summary>Tries at creating an account when each new id is taken already (a repeat of its random half).</summary>
    public const int IdAttempts = 4;

    /// <summary>
    /// Creates an account and opens its first session in one transaction: the new account and its ticket, or null
    /// when a concurrent request took the same identifier first.
    /// </summary>
    public async Task<(Account Account, string Ticket)?> CreateAsync(Action<Account> identify, SessionStore sessions, CancellationToken ct)
    {
        var account = new Account { Id = "", DisplayName = "", CreatedAt = time.UtcNow };
        // Outside the unit of work: a password hash takes milliseconds that the database's writer must not wait for.
        identify(account);
        for (var attempt = 1; ; attempt++)
        {
            account.Id = account.DisplayName = ids.Next();
            var (ticket, session) = sessions.NewRow(account.Id);
            var written = await NewAccountRows.WriteAsync(writes, db, account, session, ct);
            if (written == NewAccountRows.Outcome.Written)
                return (account, ticket);
            if (written == NewAccountRows.Outcome.LoginTaken || attempt == IdAttempts)
                return null;
        }
    }

    public void SetPassword(Account account, string password) => account.PasswordHash = hasher.HashPassword(account, password);

    /// <summary>Checks a password and upgrades a hash made with older hasher settings.</summary>
    public async Task<bool> CheckPasswordAsync(Account account, string password, CancellationToken ct)
    {
        if (account.PasswordHash is null)
            return false;
        var result = hasher.VerifyHashedPassword(account, account.PasswordHash, password);
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
        {
            SetPassword(account, password);
            var (id, hash) = (account.Id, account.PasswordHash);
            await writes.RunAsync((w, c) => w.Accounts.Where(a => a.Id == id).ExecuteUpdateAsync(u => u.SetProperty(a => a.PasswordHash, hash), c), ct);
        }
        return result != PasswordVerificationResult.Failed;
    }

    public Task SaveAsync(CancellationToken ct) => db.SaveChangesAsync(ct);
}
