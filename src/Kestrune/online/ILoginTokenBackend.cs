using Kestrune.Platform;

namespace Kestrune.Online;

/// <summary>
/// Revocable login tokens of e-mail accounts, so the next start logs in again without the password being kept
/// anywhere. A backend client that offers them implements this beside <see cref="IGameBackend"/>; without it the
/// game keeps only the address and asks for the password at the next start.
/// </summary>
public interface ILoginTokenBackend
{
    /// <summary>Issues a long-lived token for the signed-in e-mail account.</summary>
    void IssueLoginToken(Action<string> onSuccess, Action<BackendError> onError);

    /// <summary>Logs in with a token from <see cref="IssueLoginToken"/>; fails once it is revoked or expired.</summary>
    void LoginWithLoginToken(string token, Action<LoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Makes the token useless (switching user, a new login replacing it).</summary>
    void RevokeLoginToken(string token, Action onSuccess, Action<BackendError> onError);
}
