namespace Kestrune.Platform;

/// <summary>Custom authentication of a realtime connection: the user id and the parameters "username" and "Token".</summary>
public sealed record RealtimeAuth(string UserId, IReadOnlyDictionary<string, string> Parameters)
{
    public static RealtimeAuth Custom(string userId, string username, string token) =>
        new(userId, new Dictionary<string, string> { ["username"] = username, ["Token"] = token });

    // The token is a credential: keep it out of logs that print records.
    public override string ToString() => $"RealtimeAuth {{ UserId = {UserId} }}";
}
