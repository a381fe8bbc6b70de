namespace Kestrune.Platform;

/// <summary>One entry of a player record as the backend keeps it.</summary>
public sealed record UserDataRecord(string Value, DateTime LastUpdated, bool IsPublic);

/// <summary>A failed backend call: a stable code for the game to branch on and a message for the log.</summary>
public sealed record BackendError(string Code, string ErrorMessage)
{
    public override string ToString() => ErrorMessage;
}

/// <summary>
/// The hosted game backend: accounts, per-player public key/value records, friends and realtime tokens.
/// Every answer arrives later as a callback on the main thread; game code never waits for one.
/// </summary>
public interface IGameBackend
{
    /// <summary>Reads another (or the own) player's record by account id; <paramref name="keys"/> null reads all keys.</summary>
    void GetUserData(string playerId, IReadOnlyList<string>? keys,
        Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError);

    /// <summary>Sets the given keys of the signed-in player's record, public; keys are never removed.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> changes, Action onSuccess, Action<BackendError> onError);
}
