/*
 * Maps one POST route that checks the requested application id and answers with a realtime token
 * bound to the caller's account and session.
 */
using System.Security.Claims;
using Kestrune.Server.Auth;

namespace Kestrune.Server.Backend;

/// <summary>Issues the token with which the signed-in player authenticates to the realtime services.</summary>
public static class TokenEndpoints
{
    public static void MapTokens(this RouteGroupBuilder signedIn) => signedIn.MapPost("/realtime/token", Issue);

    private static IResult Issue(RealtimeTokenRequest req, ClaimsPrincipal user, RealtimeTokenService tokens, ServerOptions options)
    {
        // Surrounding spaces are forgiven but case is not: " abc " matches "abc", "ABC" is
        // refused. A missing id stays null and reaches the comparison without throwing.
        var appId = req.AppId?.Trim();
        if (!string.Equals(appId, options.RoomAppId, StringComparison.Ordinal))
            return ApiError.BadRequest(BackendErrorCodes.UnknownApplication, "Tokens are issued only for this server's room-service application id.");
        return Results.Ok(new RealtimeTokenResponse(tokens.Issue(user.AccountId(), options.RoomAppId, user.FindFirstValue(SessionTicketHandler.SessionClaim)!)));
    }
}
