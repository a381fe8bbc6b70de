using Kestrune.Server.Auth;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Backend;

/// <summary>
/// Account recovery: a one-time reset code by e-mail, then a new password with it. The send answers the same whether
/// or not an account has the address, so it cannot be used to find out who plays.
/// </summary>
public static class RecoveryEndpoints
{
    public static void MapRecovery(this RouteGroupBuilder api)
    {
        api.MapPost("/recovery/send", SendRecoveryEmail).RequireRateLimiting(CredentialCallLimit.Policy);
        api.MapPost("/recovery/reset", ResetPassword).RequireRateLimiting(CredentialCallLimit.Policy);
    }

    private static IResult Sent() => Results.Ok(new { sent = true });

    private static async Task<IResult> SendRecoveryEmail(RecoveryRequest req, AccountService accounts, BackendDb db, RecoveryMailer mailer,
        BackendClock time, AuthSettings auth, ILogger<RecoveryMailer> log, CancellationToken ct)
    {
        if (InputRules.Email(req.Email) is { } error)
            return ApiError.BadRequest("invalid_input", error);
        var account = await accounts.FindByEmailAsync(InputRules.NormalizeEmail(req.Email!), ct);
        if (account is null)
        {
            log.LogInformation("Recovery e-mail asked for an address no account has");
            return Sent();
        }
        var now = time.UtcNow;
        // A code's creation time is its expiry less the lifetime: the codes made in the last hour are those expiring latest.
        var madeSince = now - TimeSpan.FromHours(1) + auth.RecoveryCodeLifetime;
        if (await db.RecoveryCodes.CountAsync(c => c.AccountId == account.Id && c.ExpiresAt > madeSince, ct) >= auth.RecoveryEmailsPerHour)
        {
            // Refused quietly: earlier codes stay valid, and a flood fills neither the inbox nor the table.
            log.LogInformation("Recovery e-mail for account {AccountId} not sent: {Limit} in the last hour already", account.Id, auth.RecoveryEmailsPerHour);
            return Sent();
        }
        if (MailAddressRule.Parse(account.Email) is not { } to)
        {
            log.LogWarning("Recovery e-mail for account {AccountId} not sent: its stored address cannot be mailed", account.Id);
            return Sent();
        }
        var code = SecretHash.NewSecret(9);
        try
        {
            await mailer.SendAsync(to, code, ct);
        }
        catch (Exception e) when (RecoveryMailer.IsDeliveryFailure(e))
        {
            // Nothing is stored for a mail that did not go. The answer stays the same, or a failing send would tell a
            // known address from an unknown one.
            log.LogWarning("Recovery e-mail for account {AccountId} failed: {Error}", account.Id, e.GetType().Name);
            return Sent();
        }
        db.RecoveryCodes.Add(new RecoveryCode { CodeHash = SecretHash.Of(code), AccountId = account.Id, ExpiresAt = now + auth.RecoveryCodeLifetime });
        await db.SaveChangesAsync(ct);
        return Sent();
    }

    private static async Task<IResult> ResetPassword(PasswordResetRequest req, AccountService accounts, BackendDb db, SessionStore sessions,
        BackendClock time, CancellationToken ct)
    {
        if ((InputRules.Email(req.Email) ?? InputRules.Password(req.NewPassword)) is { } error || string.IsNullOrEmpty(req.Code))
            return ApiError.BadRequest("invalid_input", "An e-mail address, the reset code and a new password of 6 to 100 characters are needed.");
        var account = await accounts.FindByEmailAsync(InputRules.NormalizeEmail(req.Email!), ct);
        var hash = SecretHash.Of(req.Code);
        var now = time.UtcNow;
        if (account is null || !await db.RecoveryCodes.AnyAsync(c => c.CodeHash == hash && c.AccountId == account.Id && c.ExpiresAt > now, ct))
            return ApiError.BadRequest("invalid_code", "The reset code is wrong or has expired.");
        accounts.SetPassword(account, req.NewPassword!);
        await accounts.SaveAsync(ct);
        await db.RecoveryCodes.Where(c => c.AccountId == account.Id).ExecuteDeleteAsync(ct);
        // A reset means the old password may be known to someone else: end everything it opened.
        await db.LoginTokens.Where(t => t.AccountId == account.Id).ExecuteDeleteAsync(ct);
        await sessions.EndAllAsync(account.Id, ct);
        return Results.Ok(new { reset = true });
    }
}
