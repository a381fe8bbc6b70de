using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Net.Facebook;

public sealed partial class FacebookSdk
{
    /// <summary>Facebook's code for a dialog the user closed with Cancel.</summary>
    private const string DialogCancelled = "4201";

    private const string CancelledRaw = "{\"cancelled\":true}";

    public void AppRequest(string message, IReadOnlyList<string> to, Action<FacebookAppRequestResult> callback)
    {
        var refusal = to.Count == 0 ? "An app request needs at least one recipient."
            : !IsLoggedIn && Refusal() is null ? "Not logged in to Facebook." : null;
        var dialog = refusal is null
            ? OpenDialog(redirect => DialogAddress("dialog/apprequests",
                ("app_id", _settings.AppId!), ("message", message), ("to", string.Join(",", to)), ("redirect_uri", redirect)), out refusal)
            : null;
        if (dialog is null)
        {
            _main.Post(() => callback(new FacebookAppRequestResult(false, refusal, "")));
            return;
        }
        Await(dialog, answer => Task.FromResult(Sent(answer)), e => new FacebookAppRequestResult(false, e, ""), result =>
        {
            if (result.Error is { } error)
                _log("Facebook app request failed: " + error);
            callback(result);
        });
    }

    /// <summary>
    /// The dialog's answer: "request" and "to[i]" when sent (raw: {"request": id, "to": [ids]}), error_code 4201 when
    /// cancelled, another error_code when it failed.
    /// </summary>
    private static FacebookAppRequestResult Sent(IReadOnlyDictionary<string, string>? answer)
    {
        if (answer is null || answer.GetValueOrDefault("error_code") == DialogCancelled)
            return new FacebookAppRequestResult(true, null, CancelledRaw);
        if (answer.TryGetValue("error_code", out var code))
            return new FacebookAppRequestResult(false, answer.GetValueOrDefault("error_message") ?? "Facebook error " + code,
                JsonSerializer.Serialize(new { error_code = code, error_message = answer.GetValueOrDefault("error_message") }));
        if (answer.GetValueOrDefault("request") is not { Length: > 0 } request)
            return new FacebookAppRequestResult(false, "Facebook's answer to the app request carried no request id.", "");
        var recipients = answer.Where(p => p.Key.StartsWith("to[", StringComparison.Ordinal)).OrderBy(p => p.Key.Length).ThenBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Value).ToList();
        return new FacebookAppRequestResult(false, null, JsonSerializer.Serialize(new { request, to = recipients }));
    }
}
