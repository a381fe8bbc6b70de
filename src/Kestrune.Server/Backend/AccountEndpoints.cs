/*
 * Handles the account side of the backend API: every handler checks its input first, then works
 * through AccountService and SessionStore, and answers refusals as ApiError results. Custom id and
 * Facebook logins share one find-or-create path, while e-mail keeps registration and login apart
 * because a password has to be set or checked. Each successful login or registration ends in a
 * LoginResponse with a newly opened session's ticket. Handlers for signed-in players take their
 * identity from the claims or ticket that SessionTicketHandler has checked.
 */
using System.Security.Claims;
using Kestrune.Server.Auth;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Backend;

/// <summary>Logins (custom id, e-mail, Facebook), registration, account recovery, Facebook linking, display name, logout.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// Handlers mapped on signedIn use the account claim or the ticket without a null check, so
    /// that group must require authentication. The e-mail routes take passwords and therefore carry
    /// the credential call limit.
    /// </summary>
    public static void MapAccounts(this RouteGroupBuilder api, RouteGroupBuilder signedIn)
    {
        api.MapPost("/login/custom", LoginWithCustomId);
        api.MapPost("/register/email", RegisterWithEmail).RequireRateLimiting(CredentialCallLimit.Policy);
        api.MapPost("/login/email", LoginWithEmail).RequireRateLimiting(CredentialCallLimit.Policy);
        api.MapPost("/login/facebook", LoginWithFacebook);
        api.MapRecovery();
        signedIn.MapPost("/link/facebook", LinkFacebook);
        signedIn.MapPost("/display-name", UpdateDisplayName);
        signedIn.MapPost("/logout", Logout);
    }

    /// <summary>
    /// Relies on the claim SessionTicketHandler adds; for a principal without it the null passes
    /// through despite the return type.
    /// </summary>
    public static string AccountId(this ClaimsPrincipal user) => user.FindFirstValue(SessionTicketHandler.AccountClaim)!;

    private static async Task<IResult> LoginWithCustomId(CustomLoginRequest req, AccountService accounts, SessionStore sessions, CancellationToken ct)
    {
        if (InputRules.CustomId(req.CustomId) is { } error)
            return ApiError.BadRequest(BackendErrorCodes.InvalidCustomId, error);
        // The new account must store the same hash that FindByCustomIdAsync computes for its
        // lookup, or the next login with this id would not find it.
        var hash = SecretHash.Of(req.CustomId!);
        return await FindOrCreateAsync(() => accounts.FindByCustomIdAsync(req.CustomId!, ct), req.CreateAccount,
            a => a.CustomIdHash = hash, accounts, sessions, null, ct);
    }

    private static async Task<IResult> LoginWithFacebook(FacebookLoginRequest req, AccountService accounts, SessionStore sessions,
        FacebookTokenVerifier facebook, CancellationToken ct)
    {
        // The id is an empty string when the token is refused, so the refusal has to be returned
        // before the id is used.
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
        if (account is null && create)
        {
            // CreateAsync has already stored the first session together with the account, so its
            // ticket is returned directly; going through LoggedInAsync would open a second
            // session.
            if (await accounts.CreateAsync(identify, sessions, ct) is { } fresh)
                return LoggedIn(fresh.Account.Id, fresh.Ticket, true, facebookUserId);
            // Null from CreateAsync means that another request took the login first or that the id
            // attempts ran out; looking again tells whether there is an account to log in to.
            account = await find();
        }
        if (account is null)
            return ApiError.NotFound(BackendErrorCodes.AccountNotFound, "No account has this login, and creating one was not asked for.");
        // A Facebook login reports the id just verified; a custom id login passes null and so
        // reports the link stored on the account, if there is one.
        return await LoggedInAsync(account, sessions, facebookUserId ?? account.FacebookUserId, ct);
    }

    private static async Task<IResult> RegisterWithEmail(EmailLoginRequest req, AccountService accounts, SessionStore sessions, CancellationToken ct)
    {
        // The password is judged only when the e-mail address passes, so the client gets one error
        // at a time, the address first.
        if ((InputRules.Email(req.Email) ?? InputRules.Password(req.Password)) is { } error)
            return ApiError.BadRequest(BackendErrorCodes.InvalidInput, error);
        var email = InputRules.NormalizeEmail(req.Email!);
        // This early look spares a password hash and a write for a known address. It does not
        // settle a race: two requests may both pass it, and then the null from CreateAsync
        // decides.
        if (await accounts.FindByEmailAsync(email, ct) is not null)
            return EmailTaken();
        // CreateAsync runs this callback once, before its write begins, so the slow hashing is not
        // repeated when an account id has to be drawn again.
        var fresh = await accounts.CreateAsync(a =>
        {
            a.Email = email;
            accounts.SetPassword(a, req.Password!);
        }, sessions, ct);
        return fresh is { } made ? LoggedIn(made.Account.Id, made.Ticket, true, null) : EmailTaken();
    }

    private static async Task<IResult> LoginWithEmail(EmailLoginRequest req, HttpContext http, AccountService accounts, SessionStore sessions,
        FailedLogins failed, CancellationToken ct)
    {
        if (InputRules.Email(req.Email) is not null || string.IsNullOrEmpty(req.Password))
            return ApiError.BadRequest(BackendErrorCodes.InvalidInput, "An e-mail address and a password are needed.");
        // Must be the same normalization as at registration, because the lookup compares the
        // stored address for equality.
        var email = InputRules.NormalizeEmail(req.Email!);
        var address = FailedLogins.AddressOf(http);
        // Counted as wrong before the (slow) password check, so guesses sent side by side cannot all pass the limit.
        if (failed.TryBegin(email, address) is { } wait)
            return new RetryLater(wait, BackendErrorCodes.TooManyAttempts, "Too many wrong passwords; wait before trying again.");
        var account = await accounts.FindByEmailAsync(email, ct);
        // An unknown address and a wrong password get the same answer. Neither reaches Succeeded,
        // so the attempt counted by TryBegin stands.
        if (account is null || !await accounts.CheckPasswordAsync(account, req.Password, ct))
            return ApiError.Result(StatusCodes.Status401Unauthorized, BackendErrorCodes.InvalidCredentials, "The e-mail address or the password is wrong.");
        failed.Succeeded(email, address);
        return await LoggedInAsync(account, sessions, account.FacebookUserId, ct);
    }

    private static async Task<IResult> LinkFacebook(FacebookLinkRequest req, ClaimsPrincipal user, AccountService accounts,
        FacebookTokenVerifier facebook, BackendDb db, CancellationToken ct)
    {
        var (fbId, refused) = await VerifyFacebookAsync(req.AccessToken, facebook, ct);
        if (refused is not null)
            return refused;
        // Both accounts are loaded through AccountService and changed in place, so db must be the
        // same context that the service holds; otherwise the transaction below would not cover its
        // saves.
        var me = await accounts.FindAsync(user.AccountId(), ct);
        if (me is null)
            return ApiError.NotFound(BackendErrorCodes.AccountNotFound, "The signed-in account no longer exists.");
        var other = await accounts.FindByFacebookAsync(fbId, ct);
        // Without ForceLink only a link held by a different account is a conflict; linking the id
        // the caller already has simply succeeds again.
        if (other is not null && other.Id != me.Id && !req.ForceLink)
            return ApiError.Conflict(BackendErrorCodes.FacebookLinkedElsewhere, "This Facebook account is linked to another account.");
        // Moving the link is two writes (the unique id is freed first); both land or neither does.
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        if (other is not null && other.Id != me.Id)
        {
            other.FacebookUserId = null;
            // Saved separately so that the old link is gone from the database before the same id
            // is written to the caller's account.
            await accounts.SaveAsync(ct);
        }
        // Replaces any other Facebook id this account had. Leaving before CommitAsync disposes the
        // transaction, which rolls back the removal above too.
        me.FacebookUserId = fbId;
        await accounts.SaveAsync(ct);
        await tx.CommitAsync(ct);
        return Results.Ok(new FacebookLinkResponse(fbId));
    }

    private static async Task<IResult> UpdateDisplayName(DisplayNameRequest req, ClaimsPrincipal user, IDbWrites writes, CancellationToken ct)
    {
        if (InputRules.DisplayName(req.DisplayName) is { } error)
            return ApiError.BadRequest(BackendErrorCodes.InvalidDisplayName, error);
        var id = user.AccountId();
        // The trimmed form is both stored and returned, so " Ann " comes back as "Ann" and the
        // client can show what was kept.
        var name = req.DisplayName!.Trim();
        await writes.RunAsync((w, c) => w.Accounts.Where(a => a.Id == id).ExecuteUpdateAsync(s => s.SetProperty(a => a.DisplayName, name), c), ct);
        return Results.Ok(new DisplayNameResponse(name));
    }

    private static async Task<IResult> Logout(HttpContext context, SessionStore sessions, CancellationToken ct)
    {
        // EndAsync hashes what it is given, so it needs the ticket itself; the session claim is
        // already the hash, and hashing it again would match no row.
        await sessions.EndAsync(SessionTicketHandler.ReadTicket(context.Request)!, ct);
        return Results.Ok(new { loggedOut = true });
    }

    /// <summary>
    /// Writes a new session on each call, so call it only once the caller has proved who they are.
    /// </summary>
    internal static async Task<IResult> LoggedInAsync(Account account, SessionStore sessions, string? facebookUserId, CancellationToken ct) =>
        LoggedIn(account.Id, await sessions.OpenAsync(account.Id, ct), false, facebookUserId);

    /// <summary>
    /// Only builds the answer; the session behind the ticket must be stored already.
    /// </summary>
    private static IResult LoggedIn(string accountId, string ticket, bool created, string? facebookUserId) =>
        Results.Ok(new LoginResponse(accountId, ticket, created, facebookUserId));

    private static IResult EmailTaken() => ApiError.Conflict(BackendErrorCodes.EmailTaken, "An account with this e-mail address exists already.");

    /// <summary>The Facebook user id of a token, or the error answer when the token is missing or refused.</summary>
    private static async Task<(string Id, IResult? Refused)> VerifyFacebookAsync(string? token, FacebookTokenVerifier facebook, CancellationToken ct)
    {
        if (InputRules.AccessToken(token) is { } error)
            return ("", ApiError.BadRequest(BackendErrorCodes.InvalidRequest, error));
        // Null also covers a Graph call that failed or timed out, so those cases end in the same
        // 401 as a refused token.
        var id = await facebook.VerifyAsync(token!, ct);
        return id is null
            ? ("", ApiError.Result(StatusCodes.Status401Unauthorized, BackendErrorCodes.InvalidFacebookToken, "Facebook did not accept the access token."))
            : (id, null);
    }
}
