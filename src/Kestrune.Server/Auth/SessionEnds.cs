namespace Kestrune.Server.Auth;

/// <summary>
/// Tells whoever listens on this host that backend sessions ended (a logout, a password reset), so that the realtime
/// connections opened with them end at once rather than at the next check.
/// </summary>
public sealed class SessionEnds
{
    public event Action<string>? Session;
    public event Action<string>? Account;

    public void SessionEnded(string sessionId) => Session?.Invoke(sessionId);

    public void AccountEnded(string accountId) => Account?.Invoke(accountId);
}
