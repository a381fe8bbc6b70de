/*
 * Issues, redeems and revokes login tokens. Issuing needs a signed-in caller, while login and
 * revoke are mapped on the open group because the token itself is the proof. The database holds
 * only a hash of each token, so both calls hash what they are sent and look the row up by that. A
 * redeemed token leads to the same AccountEndpoints answer as other code there gives for a
 * logged-in account.
 */
using System.Security.Claims;
using Kestrune.Server.Auth;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Backend;

/// <summary>
/// Revocable login tokens: a signed-in player gets one to keep on its device, and the next start logs in with it
/// instead of a stored password. Whoever holds a token may revoke it.
/// </summary>
public static class LoginTokenEndpoints
{
    public static void MapLoginTokens(this RouteGroupBuilder api, RouteGroupBuilder signedIn)
    {
        signedIn.MapPost("/login-token/issue", Issue);
        api.MapPost("/login/token", LoginWithToken);
        api.MapPost("/login-token/revoke", Revoke);
    }

    private static async Task<IResult> Issue(ClaimsPrincipal user, IDbWrites writes, BackendClock time, AuthSettings auth, CancellationToken ct)
    {
        var token = SecretHash.NewSecret();
        // Only the hash is stored. The token leaves the server once, in the answer below, and
        // cannot be read back from the row, so a player who loses it needs a new one.
        var row = new LoginToken { TokenHash = SecretHash.Of(token), AccountId = user.AccountId(), ExpiresAt = time.UtcNow + auth.LoginTokenLifetime };
        await writes.RunAsync((w, c) =>
        {
            w.LoginTokens.Add(row);
            return w.SaveChangesAsync(c);
        }, ct);
        return Results.Ok(new LoginTokenResponse(token));
    }

    private static async Task<IResult> LoginWithToken(LoginTokenRequest req, BackendDb db, AccountService accounts, SessionStore sessions,
        BackendClock time, CancellationToken ct)
    {
        if (MissingToken(req.Token) is { } missing)
            return missing;
        var hash = SecretHash.Of(req.Token!);
        var now = time.UtcNow;
        // An expired token matches no row here, just like an unknown one; a token whose ExpiresAt
        // equals now is already refused. The lookup leaves the row in place, so a login does not
        // use the token up.
        var accountId = await db.LoginTokens.AsNoTracking().Where(t => t.TokenHash == hash && t.ExpiresAt > now)
            .Select(t => t.AccountId).FirstOrDefaultAsync(ct);
        // A token without a matching row and a token whose account is not found both end in the
        // same 401.
        var account = accountId is null ? null : await accounts.FindAsync(accountId, ct);
        if (account is null)
            return ApiError.Result(StatusCodes.Status401Unauthorized, BackendErrorCodes.InvalidLoginToken, "The login token is unknown, revoked or expired.");
        return await AccountEndpoints.LoggedInAsync(account, sessions, account.FacebookUserId, ct);
    }

    private static async Task<IResult> Revoke(LoginTokenRequest req, IDbWrites writes, CancellationToken ct)
    {
        if (MissingToken(req.Token) is { } missing)
            return missing;
        var hash = SecretHash.Of(req.Token!);
        // Expiry is not checked, so an expired token that is still stored can be revoked. A second
        // revoke of the same token deletes 0 rows and gets the 404.
        var removed = await writes.RunAsync((w, c) => w.LoginTokens.Where(t => t.TokenHash == hash).ExecuteDeleteAsync(c), ct);
        return removed == 0
            ? ApiError.NotFound(BackendErrorCodes.InvalidLoginToken, "The login token is unknown or revoked already.")
            : Results.Ok(new { revoked = true });
    }

    /// <summary>
    /// Runs before any hashing: it turns null away, which the callers' req.Token! relies on, and
    /// keeps text over 128 characters from being hashed.
    /// </summary>
    private static IResult? MissingToken(string? token) =>
        string.IsNullOrEmpty(token) || token.Length > 128 ? ApiError.BadRequest(BackendErrorCodes.InvalidRequest, "The login token is missing.") : null;
}
