using Kestrune.Server.Auth;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Backend;

/// <summary>
/// Account recovery: a one-time reset code by e-mail, then a new password with it. The send answers at once and the
/// same for every well-formed address (<see cref="RecoveryQueue"/>), so it cannot be used to find out who plays.
/// </summary>
public static class RecoveryEndpoints
{
    public static void MapRecovery(this RouteGroupBuilder api)
    {
        api.MapPost("/recovery/send", SendRecoveryEmail).RequireRateLimiting(CredentialCallLimit.Policy);
        api.MapPost("/recovery/reset", ResetPassword).RequireRateLimiting(CredentialCallLimit.Policy);
    }

    private static IResult SendRecoveryEmail(RecoveryRequest req, RecoveryQueue queue)
    {
        if (InputRules.Email(req.Email) is { } error)
            return ApiError.BadRequest(BackendErrorCodes.InvalidInput, error);
        queue.Enqueue(InputRules.NormalizeEmail(req.Email!));
        return Results.Ok(new { sent = true });
    }

    private static async Task<IResult> ResetPassword(PasswordResetRequest req, AccountService accounts, BackendDb db, SessionStore sessions,
        BackendClock time, CancellationToken ct)
    {
        if ((InputRules.Email(req.Email) ?? InputRules.Password(req.NewPassword)) is { } error || string.IsNullOrEmpty(req.Code))
            return ApiError.BadRequest(BackendErrorCodes.InvalidInput, "An e-mail address, the reset code and a new password of 6 to 100 characters are needed.");
        var account = await accounts.FindByEmailAsync(InputRules.NormalizeEmail(req.Email!), ct);
        var hash = SecretHash.Of(req.Code);
        var now = time.UtcNow;
        if (account is null || !await db.RecoveryCodes.AnyAsync(c => c.CodeHash == hash && c.AccountId == account.Id && c.ExpiresAt > now, ct))
            return ApiError.BadRequest(BackendErrorCodes.InvalidCode, "The reset code is wrong or has expired.");
        accounts.SetPassword(account, req.NewPassword!);
        await accounts.SaveAsync(ct);
        await db.RecoveryCodes.Where(c => c.AccountId == account.Id).ExecuteDeleteAsync(ct);
        // A reset means the old password may be known to someone else: end everything it opened.
        await db.LoginTokens.Where(t => t.AccountId == account.Id).ExecuteDeleteAsync(ct);
        await sessions.EndAllAsync(account.Id, ct);
        return Results.Ok(new { reset = true });
    }
}
