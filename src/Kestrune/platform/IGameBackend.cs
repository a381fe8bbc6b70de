namespace Kestrune.Platform;

/// <summary>One entry of a player record as the backend keeps it.</summary>
public sealed record UserDataRecord(string Value, DateTime LastUpdated, bool IsPublic);

/// <summary>
/// A failed backend call: a stable code for the game to branch on (one of <see cref="Kestrune.Protocol.Backend.BackendErrorCodes"/>)
/// and a message for the log.
/// </summary>
public sealed record BackendError(string Code, string ErrorMessage)
{
    public override string ToString() => ErrorMessage;
}

/// <summary>A successful login: the account id (the player id everywhere) and whether the login created it.</summary>
public sealed record LoginResult(string AccountId, bool NewlyCreated, string? FacebookUserId);

/// <summary>One entry of the friends list; every login sets the display name to the account id.</summary>
public sealed record FriendInfo(string FriendAccountId, string DisplayName);

/// <summary>
/// The hosted game backend: accounts, per-player public key/value records, friends and realtime tokens.
/// Every answer arrives later as a callback on the main thread; game code never waits for one.
/// A login opens the session that every other call runs in.
/// </summary>
public interface IGameBackend
{
    /// <summary>The signed-in account id, or null before a login.</summary>
    string? AccountId { get; }

    /// <summary>Logs in with a custom (device) identifier, creating the account when <paramref name="createAccount"/> is set.</summary>
    void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError);

    void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Creates an e-mail account and logs in to it.</summary>
    void RegisterWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Sends the account-recovery e-mail of the account with this address; needs no session.</summary>
    void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError);

    void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Attaches a Facebook token to the signed-in account; <paramref name="forceLink"/> takes it from another account.</summary>
    void LinkFacebookAccount(string accessToken, bool forceLink, Action<string> onSuccess, Action<BackendError> onError);

    void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError);

    /// <summary>Reads another (or the own) player's record by account id; <paramref name="keys"/> null reads all keys.</summary>
    void GetUserData(string playerId, IReadOnlyList<string>? keys,
        Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError);

    /// <summary>Sets the given keys of the signed-in player's record, public; keys are never removed.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> changes, Action onSuccess, Action<BackendError> onError);

    void GetFriendsList(Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError);

    void AddFriend(string friendAccountId, Action onSuccess, Action<BackendError> onError);

    void RemoveFriend(string friendAccountId, Action onSuccess, Action<BackendError> onError);

    /// <summary>Asks for the token that authenticates the signed-in player to the realtime services of <paramref name="appId"/>.</summary>
    void GetRealtimeToken(string appId, Action<string> onSuccess, Action<BackendError> onError);

    /// <summary>Ends the session: record writes still queued are dropped (reported to their error callbacks).</summary>
    void Logout();
}
