using System.Globalization;

namespace Kestrune.StandIn;

/// <summary>A link posted through the share dialog: its post id, who posted, the link and the quote.</summary>
public sealed record StandInShare(string PostId, string UserId, string Link, string Quote);

// The links shared through the share dialog, kept for the tests to read.
public sealed partial class FacebookStandIn
{
    private readonly List<StandInShare> _shares = [];

    public IReadOnlyList<StandInShare> Shares
    {
        get
        {
            lock (_gate)
                return [.. _shares];
        }
    }

    internal StandInShare RecordShare(string userId, string link, string quote)
    {
        lock (_gate)
        {
            var share = new StandInShare(userId + "_" + (_shares.Count + 1).ToString(CultureInfo.InvariantCulture), userId, link, quote);
            _shares.Add(share);
            return share;
        }
    }
}
