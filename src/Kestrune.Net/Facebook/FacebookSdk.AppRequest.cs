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
        var refusal = to.Count == 0 ? "An app request needs at least one recipient." : null;
        RunSignedInDialog("dialog/apprequests", [("message", message), ("to", string.Join(",", to))], refusal, Sent,
            e => new FacebookAppRequestResult(false, e, ""), r => r.Error, "Facebook app request failed: ", callback);
    }

    /// <summary>
    /// A dialog that needs the signed-in user (an app request, a share): refused at once when <paramref name="refusal"/>
    /// says so, when nobody is signed in, or when the browser does not open; the answer is read on a worker and
    /// delivered on the main thread, an error logged after <paramref name="failedLog"/>.
    /// </summary>
    private void RunSignedInDialog<T>(string path, (string Name, string Value)[] parameters, string? refusal,
        Func<IReadOnlyDictionary<string, string>?, T> read, Func<string?, T> failed, Func<T, string?> errorOf, string failedLog,
        Action<T> callback)
    {
        refusal ??= !IsLoggedIn && Refusal() is null ? "Not logged in to Facebook." : null;
        var dialog = refusal is null
            ? OpenDialog(redirect => DialogAddress(path, [("app_id", _settings.AppId!), .. parameters, ("redirect_uri", redirect)]), out refusal)
            : null;
        if (dialog is null)
        {
            _main.Post(() => callback(failed(refusal)));
            return;
        }
        Await(dialog, answer => Task.FromResult(read(answer)), e => failed(e), result =>
        {
            if (errorOf(result) is { } error)
                _log(failedLog + error);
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
