using Kestrune.Platform;

namespace Kestrune.Net.Facebook;

public sealed partial class FacebookSdk : IFacebookLinkShare
{
    /// <summary>
    /// The share dialog in the browser for <paramref name="contentUrl"/>, the title as its quote. The answer carries a
    /// post id only when Facebook tells one; error_code 4201 is a cancel. The description and picture are not sent:
    /// the dialog takes them from the linked page.
    /// </summary>
    public void ShareLink(Uri contentUrl, string title, string description, Uri? photoUrl, Action<FacebookShareResult> callback)
    {
        var refusal = !IsLoggedIn && Refusal() is null ? "Not logged in to Facebook." : null;
        var dialog = refusal is null
            ? OpenDialog(redirect => DialogAddress("dialog/share",
                ("app_id", _settings.AppId!), ("href", contentUrl.AbsoluteUri), ("quote", title), ("redirect_uri", redirect)), out refusal)
            : null;
        if (dialog is null)
        {
            _main.Post(() => callback(new FacebookShareResult(false, refusal, null)));
            return;
        }
        Await(dialog, answer => Task.FromResult(Shared(answer)), e => new FacebookShareResult(false, e, null), result =>
        {
            if (result.Error is { } error)
                _log("Facebook share failed: " + error);
            callback(result);
        });
    }

    private static FacebookShareResult Shared(IReadOnlyDictionary<string, string>? answer)
    {
        if (answer is null || answer.GetValueOrDefault("error_code") == DialogCancelled)
            return new FacebookShareResult(true, null, null);
        if (answer.TryGetValue("error_code", out var code))
            return new FacebookShareResult(false, answer.GetValueOrDefault("error_message") ?? "Facebook error " + code, null);
        return new FacebookShareResult(false, null, answer.GetValueOrDefault("post_id"));
    }
}
