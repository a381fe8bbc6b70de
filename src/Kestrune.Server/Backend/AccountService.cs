using System.Security.Cryptography;
using Kestrune.Server.Storage;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Backend;

/// <summary>Finds and creates accounts by each kind of login identifier.</summary>
public sealed class AccountService(BackendDb db, BackendClock time, IPasswordHasher<Account> hasher)
{
    public Task<Account?> FindAsync(string id, CancellationToken ct) => db.Accounts.FirstOrDefaultAsync(a => a.Id == id, ct);

    public Task<Account?> FindByCustomIdAsync(string customId, CancellationToken ct)
    {
        var hash = Auth.SecretHash.Of(customId);
        return db.Accounts.FirstOrDefaultAsync(a => a.CustomIdHash == hash, ct);
    }

    public Task<Account?> FindByEmailAsync(string email, CancellationToken ct) =>
        db.Accounts.FirstOrDefaultAsync(a => a.Email == email, ct);

    public Task<Account?> FindByFacebookAsync(string facebookUserId, CancellationToken ct) =>
        db.Accounts.FirstOrDefaultAsync(a => a.FacebookUserId == facebookUserId, ct);

    /// <summary>Creates an account; null when a concurrent request took the same identifier first.</summary>
    public async Task<Account?> CreateAsync(Action<Account> identify, CancellationToken ct)
    {
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        var account = new Account { Id = id, DisplayName = id, CreatedAt = time.UtcNow };
        identify(account);
        db.Accounts.Add(account);
        try
        {
            await db.SaveChangesAsync(ct);
            return account;
        }
        catch (DbUpdateException)
        {
            db.ChangeTracker.Clear();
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
            await db.SaveChangesAsync(ct);
        }
        return result != PasswordVerificationResult.Failed;
    }

    public Task SaveAsync(CancellationToken ct) => db.SaveChangesAsync(ct);
}
