/*
 * Logs a player in through the browser dialog and trades the code it brings back for an access
 * token. The public method opens the dialog and returns at once; the answer is then checked,
 * exchanged and completed with the user's id and permissions away from the main thread. The
 * finished outcome is posted back to the main thread, where the token is kept and the caller told.
 * Expected failures travel as results with an error text, not as exceptions.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Net.Facebook;

public sealed partial class FacebookSdk
{
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        // The state travels with the address and must come back unchanged. The verifier stays here
        // until the token exchange; only its hash goes through the browser.
        var state = BrowserDialog.RandomText();
        var verifier = BrowserDialog.RandomText();
        string? redirectUri = null;
        // The redirect address becomes known only when the dialog passes it in, so the lambda
        // keeps it: the token exchange has to repeat the same address.
        var dialog = OpenDialog(redirect => DialogAddress("dialog/oauth",
            ("client_id", _settings.AppId!), ("redirect_uri", redirectUri = redirect), ("state", state), ("response_type", "code"),
            ("scope", string.Join(",", permissions)), ("code_challenge", Challenge(verifier)), ("code_challenge_method", "S256")), out var error);
        if (dialog is null)
        {
            _main.Post(() => callback(new FacebookLoginResult(null, false, error)));
            return;
        }
        Await(dialog, answer => FinishLoginAsync(answer, state, verifier, redirectUri!), e => new LoginOutcome(new FacebookLoginResult(null, false, e), null),
            outcome =>
            {
                // The token is set and saved before the callback, so the caller already finds
                // itself logged in. A cancelled login has neither token nor error: it logs nothing
                // and leaves an earlier token in place.
                if (outcome.Result.AccessToken is { } token)
                {
                    CurrentAccessToken = token;
                    _store.Save(token, outcome.Lifetime);
                }
                else if (outcome.Result.Error is { } failure)
                    _log("Facebook login failed: " + failure);
                callback(outcome.Result);
            });
    }

    /// <summary>
    /// The lifetime rides beside the result because only the token store needs it; null saves the
    /// token without an expiry.
    /// </summary>
    private sealed record LoginOutcome(FacebookLoginResult Result, TimeSpan? Lifetime);

    private static LoginOutcome Failed(string error) => new(new FacebookLoginResult(null, false, error), null);

    private async Task<LoginOutcome> FinishLoginAsync(IReadOnlyDictionary<string, string>? answer, string state, string verifier, string redirectUri)
    {
        if (answer is null)
            return new(new FacebookLoginResult(null, true, null), null); // no answer in time: the browser was closed
        // Checked before the error or code is looked at, so an answer from another login can
        // neither fail nor complete this one.
        if (answer.GetValueOrDefault("state") != state)
            return Failed("The answer to the Facebook login did not come from the login this game started.");
        // The player's own refusal counts as a cancel, not as an error.
        if (answer.TryGetValue("error", out var error))
            return error == "access_denied" ? new(new FacebookLoginResult(null, true, null), null)
                : Failed("Facebook refused the login: " + (answer.GetValueOrDefault("error_description") ?? error));
        if (answer.GetValueOrDefault("code") is not { Length: > 0 } code)
            return Failed("Facebook's login answer carried no code.");

        // No token exists yet, so null is passed; the verifier shows that the code's user also
        // began the login.
        var exchange = await _graph.GetAsync("oauth/access_token?" + string.Join("&",
            new[] { ("client_id", _settings.AppId!), ("redirect_uri", redirectUri), ("code_verifier", verifier), ("code", code) }
                .Select(q => q.Item1 + "=" + Uri.EscapeDataString(q.Item2))), null);
        if (exchange.Error is { } refused)
            return Failed(refused);
        using var tokenAnswer = JsonDocument.Parse(exchange.Json!);
        if (Text(tokenAnswer.RootElement, "access_token") is not { Length: > 0 } token)
            return Failed("Facebook's token answer carried no token.");
        // An answer of 3600 gives one hour; a missing, zero or negative number gives null.
        TimeSpan? lifetime = tokenAnswer.RootElement.TryGetProperty("expires_in", out var expires) && expires.TryGetInt64(out var seconds) && seconds > 0
            ? TimeSpan.FromSeconds(seconds) : null;

        // The token answer is not read for a user, so the new token itself is used to ask whose it
        // is.
        var me = await _graph.GetAsync("me?fields=id,permissions", token);
        if (me.Error is { } unknown)
            return Failed(unknown);
        using var user = JsonDocument.Parse(me.Json!);
        if (Text(user.RootElement, "id") is not { Length: > 0 } id)
            return Failed("Facebook did not say who logged in.");
        return new(new FacebookLoginResult(new FacebookAccessToken(id, token, Granted(user.RootElement)), false, null), lifetime);
    }

    // "permissions": {"data": [{"permission": "email", "status": "granted"}, ...]}
    private static List<string> Granted(JsonElement user)
    {
        // Declined permissions are left out, so the list can be shorter than the one requested. A
        // missing list gives an empty one and does not fail the login.
        var granted = new List<string>();
        if (user.TryGetProperty("permissions", out var permissions) && permissions.ValueKind == JsonValueKind.Object
            && permissions.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Array)
            foreach (var entry in data.EnumerateArray())
                if (Text(entry, "status") == "granted" && Text(entry, "permission") is { } name)
                    granted.Add(name);
        return granted;
    }

    /// <summary>
    /// The S256 form of the verifier: its 32 hash bytes make 44 base64 characters, and 43 remain
    /// without the padding. Plus and slash become characters that need no escaping in an address.
    /// </summary>
    private static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
