using System.Security.Claims;
using Kestrune.Server.Auth;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Backend;

/// <summary>Logins (custom id, e-mail, Facebook), registration, account recovery, Facebook linking, display name, logout.</summary>
public static class AccountEndpoints
{
    public static void MapAccounts(this RouteGroupBuilder api, RouteGroupBuilder signedIn)
    {
        api.MapPost("/login/custom", LoginWithCustomId);
        api.MapPost("/register/email", RegisterWithEmail);
        api.MapPost("/login/email", LoginWithEmail);
        api.MapPost("/login/facebook", LoginWithFacebook);
        api.MapPost("/recovery/send", SendRecoveryEmail);
        api.MapPost("/recovery/reset", ResetPassword);
        signedIn.MapPost("/link/facebook", LinkFacebook);
        signedIn.MapPost("/display-name", UpdateDisplayName);
        signedIn.MapPost("/logout", Logout);
    }

    public static string AccountId(this ClaimsPrincipal user) => user.FindFirstValue(SessionTicketHandler.AccountClaim)!;

    private static async Task<IResult> LoginWithCustomId(CustomLoginRequest req, AccountService accounts, SessionStore sessions, CancellationToken ct)
    {
        if (InputRules.CustomId(req.CustomId) is { } error)
            return ApiError.BadRequest("invalid_custom_id", error);
        var hash = SecretHash.Of(req.CustomId!);
        return await FindOrCreateAsync(() => accounts.FindByCustomIdAsync(req.CustomId!, ct), req.CreateAccount,
            a => a.CustomIdHash = hash, accounts, sessions, null, ct);
    }

    private static async Task<IResult> LoginWithFacebook(FacebookLoginRequest req, AccountService accounts, SessionStore sessions,
        FacebookTokenVerifier facebook, CancellationToken ct)
    {
        var (fbId, refused) = await VerifyFacebookAsync(req.AccessToken, facebook, ct);
        if (refused is not null)
            return refused;
        return await FindOrCreateAsync(() => accounts.FindByFacebookAsync(fbId, ct), req.CreateAccount,
            a => a.FacebookUserId = fbId, accounts, sessions, fbId, ct);
    }

    /// <summary>Shared tail of the identifier logins; a lost creation race falls back to the winner's account.</summary>
    private static async Task<IResult> FindOrCreateAsync(Func<Task<Account?>> find, bool create, Action<Account> identify,
        AccountService accounts, SessionStore sessions, string? facebookUserId, CancellationToken ct)
    {
        var account = await find();
        var created = false;
        if (account is null && create)
        {
            var fresh = await accounts.CreateAsync(identify, ct);
            account = fresh ?? await find();
            created = fresh is not null;
        }
        if (account is null)
            return ApiError.NotFound("account_not_found", "No account has this login, and creating one was not asked for.");
        return await LoggedInAsync(account, created, sessions, facebookUserId ?? account.FacebookUserId, ct);
    }

    private static async Task<IResult> RegisterWithEmail(EmailLoginRequest req, AccountService accounts, SessionStore sessions, CancellationToken ct)
    {
        if ((InputRules.Email(req.Email) ?? InputRules.Password(req.Password)) is { } error)
            return ApiError.BadRequest("invalid_input", error);
        var email = InputRules.NormalizeEmail(req.Email!);
        if (await accounts.FindByEmailAsync(email, ct) is not null)
            return EmailTaken();
        var account = await accounts.CreateAsync(a =>
        {
            a.Email = email;
            accounts.SetPassword(a, req.Password!);
        }, ct);
        return account is null ? EmailTaken() : await LoggedInAsync(account, true, sessions, null, ct);
    }

    private static async Task<IResult> LoginWithEmail(EmailLoginRequest req, AccountService accounts, SessionStore sessions, CancellationToken ct)
    {
        if (InputRules.Email(req.Email) is not null || string.IsNullOrEmpty(req.Password))
            return ApiError.BadRequest("invalid_input", "An e-mail address and a password are needed.");
        var account = await accounts.FindByEmailAsync(InputRules.NormalizeEmail(req.Email!), ct);
        if (account is null || !await accounts.CheckPasswordAsync(account, req.Password, ct))
            return ApiError.Result(StatusCodes.Status401Unauthorized, "invalid_credentials", "The e-mail address or the password is wrong.");
        return await LoggedInAsync(account, false, sessions, account.FacebookUserId, ct);
    }

    private static async Task<IResult> SendRecoveryEmail(RecoveryRequest req, AccountService accounts, BackendDb db, RecoveryMailer mailer,
        BackendClock time, AuthSettings auth, ILogger<RecoveryMailer> log, CancellationToken ct)
    {
        if (InputRules.Email(req.Email) is { } error)
            return ApiError.BadRequest("invalid_input", error);
        var account = await accounts.FindByEmailAsync(InputRules.NormalizeEmail(req.Email!), ct);
        if (account is null)
            return ApiError.NotFound("account_not_found", "No account has this e-mail address.");
        var code = SecretHash.NewSecret(9);
        db.RecoveryCodes.Add(new RecoveryCode { CodeHash = SecretHash.Of(code), AccountId = account.Id, ExpiresAt = time.UtcNow + auth.RecoveryCodeLifetime });
        await db.SaveChangesAsync(ct);
        try
        {
            await mailer.SendAsync(account.Email!, code, ct);
        }
        catch (Exception e) when (e is System.Net.Mail.SmtpException or IOException or InvalidOperationException)
        {
            log.LogWarning("Recovery e-mail for account {AccountId} failed: {Error}", account.Id, e.GetType().Name);
            return ApiError.Result(StatusCodes.Status502BadGateway, "mail_failed", "The recovery e-mail could not be sent.");
        }
        return Results.Ok(new { sent = true });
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

    private static async Task<IResult> LinkFacebook(FacebookLinkRequest req, ClaimsPrincipal user, AccountService accounts,
        FacebookTokenVerifier facebook, BackendDb db, CancellationToken ct)
    {
        var (fbId, refused) = await VerifyFacebookAsync(req.AccessToken, facebook, ct);
        if (refused is not null)
            return refused;
        var me = await accounts.FindAsync(user.AccountId(), ct);
        if (me is null)
            return ApiError.NotFound("account_not_found", "The signed-in account no longer exists.");
        var other = await accounts.FindByFacebookAsync(fbId, ct);
        if (other is not null && other.Id != me.Id && !req.ForceLink)
            return ApiError.Conflict("facebook_linked_elsewhere", "This Facebook account is linked to another account.");
        // Moving the link is two writes (the unique id is freed first); both land or neither does.
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        if (other is not null && other.Id != me.Id)
        {
            other.FacebookUserId = null;
            await accounts.SaveAsync(ct);
        }
        me.FacebookUserId = fbId;
        await accounts.SaveAsync(ct);
        await tx.CommitAsync(ct);
        return Results.Ok(new FacebookLinkResponse(fbId));
    }

    private static async Task<IResult> UpdateDisplayName(DisplayNameRequest req, ClaimsPrincipal user, BackendDb db, CancellationToken ct)
    {
        if (InputRules.DisplayName(req.DisplayName) is { } error)
            return ApiError.BadRequest("invalid_display_name", error);
        var id = user.AccountId();
        var name = req.DisplayName!.Trim();
        await db.Accounts.Where(a => a.Id == id).ExecuteUpdateAsync(s => s.SetProperty(a => a.DisplayName, name), ct);
        return Results.Ok(new DisplayNameResponse(name));
    }

    private static async Task<IResult> Logout(HttpContext context, SessionStore sessions, CancellationToken ct)
    {
        await sessions.EndAsync(SessionTicketHandler.ReadTicket(context.Request)!, ct);
        return Results.Ok(new { loggedOut = true });
    }

    internal static async Task<IResult> LoggedInAsync(Account account, bool created, SessionStore sessions, string? facebookUserId, CancellationToken ct) =>
        Results.Ok(new LoginResponse(account.Id, await sessions.OpenAsync(account.Id, ct), created, facebookUserId));

    private static IResult EmailTaken() => ApiError.Conflict("email_taken", "An account with this e-mail address exists already.");

    /// <summary>The Facebook user id of a token, or the error answer when the token is missing or refused.</summary>
    private static async Task<(string Id, IResult? Refused)> VerifyFacebookAsync(string? token, FacebookTokenVerifier facebook, CancellationToken ct)
    {
        if (InputRules.AccessToken(token) is { } error)
            return ("", ApiError.BadRequest("invalid_request", error));
        var id = await facebook.VerifyAsync(token!, ct);
        return id is null
            ? ("", ApiError.Result(StatusCodes.Status401Unauthorized, "invalid_facebook_token", "Facebook did not accept the access token."))
            : (id, null);
    }
}
