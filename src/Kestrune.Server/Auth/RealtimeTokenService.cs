using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kestrune.Server.Auth;

/// <summary>
/// Issues and checks the tokens with which a player authenticates to the room and chat services.
/// A token is base64url(payload JSON) + "." + base64url(HMAC-SHA256 of the payload part), signed with the key from
/// "Realtime:SigningKey" or, when that is empty, a key generated once into the data folder. The payload names the
/// backend session it was issued in, so that the gateway can refuse it, and end its connections, once that
/// session is over.
/// </summary>
public sealed class RealtimeTokenService
{
    private const string KeyFileName = "realtime-signing.key";
    private readonly byte[] _key;
    private readonly TimeProvider _time;
    private readonly ServerOptions _options;

    public RealtimeTokenService(ServerOptions options, IConfiguration config, TimeProvider? time = null)
    {
        _options = options;
        _time = time ?? TimeProvider.System;
        _key = LoadKey(config["Realtime:SigningKey"], options.DataDir);
    }

    internal RealtimeTokenService(ServerOptions options, byte[] key, TimeProvider time)
    {
        _options = options;
        _key = key;
        _time = time;
    }

    private sealed record Payload(string sub, string app, long exp, string? sid);

    /// <param name="sessionId">The backend session the token is issued in (<see cref="SessionStore.IdOf"/>).</param>
    public string Issue(string accountId, string appId, string sessionId)
    {
        var exp = _time.GetUtcNow().Add(_options.RealtimeTokenLifetime).ToUnixTimeSeconds();
        var body = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Payload(accountId, appId, exp, sessionId)));
        return body + "." + Base64Url(Sign(body));
    }

    /// <summary>Checks signature, application id and expiry; on success gives the account id the token was issued to.</summary>
    public bool TryValidate(string? token, string appId, out string accountId, out string error) =>
        TryValidate(token, appId, out accountId, out _, out error);

    /// <summary>As above, with the backend session the token was issued in.</summary>
    public bool TryValidate(string? token, string appId, out string accountId, out string sessionId, out string error)
    {
        accountId = "";
        sessionId = "";
        error = "";
        if (string.IsNullOrEmpty(token) || token.Length > 4096) { error = "missing token"; return false; }
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot == token.Length - 1) { error = "malformed token"; return false; }
        var body = token[..dot];
        byte[] sig;
        Payload? payload;
        try
        {
            sig = FromBase64Url(token[(dot + 1)..]);
            if (!CryptographicOperations.FixedTimeEquals(sig, Sign(body))) { error = "bad token signature"; return false; }
            payload = JsonSerializer.Deserialize<Payload>(FromBase64Url(body));
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            error = "malformed token";
            return false;
        }
        if (payload is null || string.IsNullOrEmpty(payload.sub) || string.IsNullOrEmpty(payload.sid)) { error = "malformed token"; return false; }
        if (!string.Equals(payload.app, appId, StringComparison.Ordinal)) { error = "token issued for another application"; return false; }
        if (payload.exp < _time.GetUtcNow().ToUnixTimeSeconds()) { error = "token expired"; return false; }
        accountId = payload.sub;
        sessionId = payload.sid;
        return true;
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body));

    private static byte[] LoadKey(string? configured, string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return Encoding.UTF8.GetBytes(configured);
        var path = Path.Combine(dataDir, KeyFileName);
        if (File.Exists(path))
            return Convert.FromBase64String(File.ReadAllText(path).Trim());
        var key = RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(dataDir);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, Convert.ToBase64String(key));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
        return key;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(t.PadRight(t.Length + (4 - t.Length % 4) % 4, '='));
    }
}
