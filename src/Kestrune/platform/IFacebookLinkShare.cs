namespace Kestrune.Platform;

/// <summary>How a link share ended: cancelled, an error text, or the id of the post it made (when the service tells it).</summary>
public sealed record FacebookShareResult(bool Cancelled, string? Error, string? PostId);

/// <summary>
/// The Facebook SDK's link share (the share dialog in the browser). An SDK that can share implements this beside
/// <see cref="IFacebookSdk"/>; the game asks the SDK it has whether it can.
/// </summary>
public interface IFacebookLinkShare
{
    void ShareLink(Uri contentUrl, string title, string description, Uri? photoUrl, Action<FacebookShareResult> callback);
}
