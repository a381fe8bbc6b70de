/*
 * Turns the bearer ticket of a request into a principal with an account claim and a session claim,
 * which endpoints read afterwards. SessionStore resolves the ticket and may push the session's
 * expiry forward on the way. A request without a ticket yields no result and an unresolved ticket
 * yields a failure; a challenge answers both with the same 401.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Kestrune.Server.Backend;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Kestrune.Server.Auth;

/// <summary>Authenticates backend calls by the session ticket in "Authorization: Bearer ...".</summary>
public sealed class SessionTicketHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, SessionStore sessions)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "SessionTicket";
    public const string AccountClaim = "account";
    public const string SessionClaim = "session";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var ticket = ReadTicket(Request);
        if (ticket is null)
            return AuthenticateResult.NoResult();
        var accountId = await sessions.ResolveAsync(ticket, Context.RequestAborted);
        if (accountId is null)
            return AuthenticateResult.Fail("unknown or expired session");
        // The scheme name as authentication type is what makes the identity count as
        // authenticated; without it the claims would belong to an anonymous user.
        var identity = new ClaimsIdentity([new Claim(AccountClaim, accountId), new Claim(SessionClaim, SessionStore.IdOf(ticket))], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        ApiError.WriteAsync(Context, StatusCodes.Status401Unauthorized, BackendErrorCodes.NotAuthenticated,
            "Sign in first: the session ticket is missing, unknown or expired.");

    internal static string? ReadTicket(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        // The scheme is matched case-sensitively: "Bearer abc" gives "abc", while "bearer abc" and
        // a bare "Bearer " give null.
        return header.StartsWith(prefix, StringComparison.Ordinal) && header.Length > prefix.Length
            ? header[prefix.Length..].Trim()
            : null;
    }
}
