using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;
using Kestrune.Server.Auth;

namespace Kestrune.Server.Realtime;

/// <summary>
/// Checks a connection's first frame: the service's application id and version, and the backend's realtime token,
/// whose account id becomes the user id and nickname. A user id or "username" naming anyone else is refused, and so
/// is a token whose backend session is over. One per connection: an accepted token binds the connection's lease
/// to its session.
/// </summary>
internal sealed class Authenticator(RealtimeTokenService tokens, ServerOptions server, SessionWatch sessions, SessionLease lease)
{
    public const string SessionEndedMessage = "the session has ended; sign in again";

    public readonly record struct Result(string UserId, ErrorCode Error, string Message)
    {
        public bool Ok => Error == ErrorCode.None;
    }

    /// <param name="appId">The application id this service answers to.</param>
    /// <param name="version">The application version this service accepts.</param>
    public async Task<Result> CheckAsync(Authenticate frame, string appId, string version, CancellationToken ct = default)
    {
        if (frame.AppId != appId) return Refuse(ErrorCode.WrongApplication, "unknown application id");
        if (frame.AppVersion != version) return Refuse(ErrorCode.WrongVersion, $"application version {version} required");
        frame.Parameters.TryGetValue("Token", out var token);
        // Both services take the token issued for the room service's application.
        if (!tokens.TryValidate(token, server.RoomAppId, out var accountId, out var sessionId, out var error))
            return Refuse(error == "token expired" ? ErrorCode.TokenExpired : ErrorCode.InvalidToken, error);
        if (frame.UserId != accountId || !frame.Parameters.TryGetValue("username", out var username) || username != accountId)
            return Refuse(ErrorCode.IdentityMismatch, "the user id and username must be the token's account");
        // Watched first, then checked: a logout between the two still reaches this connection.
        await lease.BindAsync(sessionId, accountId);
        if (!await sessions.IsLiveAsync(sessionId, ct)) return Refuse(ErrorCode.SessionEnded, SessionEndedMessage);
        return new Result(accountId, ErrorCode.None, "");
    }

    private static Result Refuse(ErrorCode code, string message) => new("", code, message);
}
