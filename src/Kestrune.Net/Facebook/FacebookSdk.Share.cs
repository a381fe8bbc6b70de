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
        RunSignedInDialog("dialog/share", [("href", contentUrl.AbsoluteUri), ("quote", title)], null, Shared,
            e => new FacebookShareResult(false, e, null), r => r.Error, "Facebook share failed: ", callback);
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
