using Kestrune.Server.Auth;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Backend;

/// <summary>
/// One recovery e-mail, after the caller has its answer: the account of the address, the hourly limit, the mail, and
/// only then the stored code, so a mail that did not go leaves no code behind.
/// </summary>
public sealed class RecoverySend(AccountService accounts, BackendDb db, RecoveryMailer mailer, BackendClock time, AuthSettings auth,
    ILogger<RecoverySend> log)
{
    public async Task RunAsync(string email, CancellationToken ct)
    {
        var account = await accounts.FindByEmailAsync(email, ct);
        if (account is null)
        {
            log.LogInformation("Recovery e-mail asked for an address no account has");
            return;
        }
        var now = time.UtcNow;
        // A code's creation time is its expiry less the lifetime: the codes made in the last hour are those expiring latest.
        var madeSince = now - TimeSpan.FromHours(1) + auth.RecoveryCodeLifetime;
        if (await db.RecoveryCodes.CountAsync(c => c.AccountId == account.Id && c.ExpiresAt > madeSince, ct) >= auth.RecoveryEmailsPerHour)
        {
            // Refused quietly: earlier codes stay valid, and a flood fills neither the inbox nor the table.
            log.LogInformation("Recovery e-mail for account {AccountId} not sent: {Limit} in the last hour already", account.Id, auth.RecoveryEmailsPerHour);
            return;
        }
        if (MailAddressRule.Parse(account.Email) is not { } to)
        {
            log.LogWarning("Recovery e-mail for account {AccountId} not sent: its stored address cannot be mailed", account.Id);
            return;
        }
        var code = SecretHash.NewSecret(9);
        try
        {
            await mailer.SendAsync(to, code, ct);
        }
        catch (Exception e) when (RecoveryMailer.IsDeliveryFailure(e))
        {
            log.LogWarning("Recovery e-mail for account {AccountId} failed: {Error}", account.Id, e.GetType().Name);
            return;
        }
        db.RecoveryCodes.Add(new RecoveryCode { CodeHash = SecretHash.Of(code), AccountId = account.Id, ExpiresAt = now + auth.RecoveryCodeLifetime });
        await db.SaveChangesAsync(ct);
    }
}
