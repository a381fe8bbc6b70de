using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Net.Facebook;

/// <summary>
/// The Facebook access token in the protected credential store, so a returning start is still signed in. A token
/// past its expiry, or an entry that does not read, counts as none and is removed.
/// </summary>
internal sealed class FacebookTokenStore(ICredentialStore credentials, TimeProvider time)
{
    public const string Key = "facebook_access_token";

    public FacebookAccessToken? Load()
    {
        if (credentials.Get(Key) is not { } text)
            return null;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(text);
            if (stored is { UserId.Length: > 0, Token.Length: > 0 } && (stored.ExpiresAt is not { } expires || expires > time.GetUtcNow().ToUnixTimeSeconds()))
                return new FacebookAccessToken(stored.UserId, stored.Token, stored.Permissions ?? []);
        }
        catch (JsonException)
        {
            // Unreadable: as if signed out.
        }
        credentials.Remove(Key);
        return null;
    }

    public void Save(FacebookAccessToken token, TimeSpan? lifetime) =>
        credentials.Set(Key, JsonSerializer.Serialize(new Stored(token.UserId, token.TokenString, [.. token.Permissions],
            lifetime is { } l ? (time.GetUtcNow() + l).ToUnixTimeSeconds() : null)));

    public void Remove() => credentials.Remove(Key);

    private sealed record Stored(string UserId, string Token, List<string>? Permissions, long? ExpiresAt);
}
