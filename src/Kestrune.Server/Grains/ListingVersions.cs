namespace Kestrune.Server.Grains;

/// <summary>
/// The newest listing version seen per room, removed rooms included for a while, so a late or repeated update
/// cannot bring back an older state or a room that is gone.
/// </summary>
internal sealed class ListingVersions
{
    private const int MaxRemembered = 10_000;
    private readonly Dictionary<string, long> _latest = new(StringComparer.Ordinal);

    /// <summary>True when the listing is newer than any seen for its room; it is then remembered.</summary>
    public bool Accept(RoomListing listing)
    {
        if (_latest.TryGetValue(listing.Name, out var seen) && seen >= listing.Version) return false;
        if (_latest.Count >= MaxRemembered) _latest.Clear();
        _latest[listing.Name] = listing.Version;
        return true;
    }
}
