using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Grains;

/// <summary>
/// The open rooms filed under one filter value, oldest first. Not reentrant: joins for this key run one at a time,
/// and the room itself refuses a seat it no longer has, so a stale entry costs a retry, never an overfilled room.
/// It stays active while it files rooms; an index with none ends its activation, so random joins with ever-new
/// filters leave nothing behind.
/// </summary>
[KeepAlive]
internal sealed class MatchmakingGrain : Grain, IMatchmakingGrain
{
    private readonly OrderedDictionary<string, RoomListing> _rooms = new(StringComparer.Ordinal);
    private readonly ListingVersions _versions = new();

    public async Task<JoinOutcome> JoinRandom(RoomJoin joiner, Dictionary<string, object?> filter, int maxPlayers)
    {
        var candidates = _rooms.Values
            .Where(r => r.HasFreeSeat && (maxPlayers == 0 || r.MaxPlayers == maxPlayers) && MatchKey.Matches(r.ListedProperties, filter))
            .ToList();
        foreach (var room in candidates)
        {
            var outcome = await GrainFactory.GetGrain<IRoomGrain>(room.Name).Join(joiner, random: true);
            if (outcome.Error == ErrorCode.None)
            {
                // The room's own update follows; until then count the seat as taken.
                _rooms[room.Name] = room with { PlayerCount = room.PlayerCount + 1 };
                return outcome;
            }
            if (outcome.Error is not (ErrorCode.RoomFull or ErrorCode.RoomClosed or ErrorCode.RoomNotFound))
                return outcome;
            if (outcome.Error == ErrorCode.RoomNotFound) _rooms.Remove(room.Name);
        }
        DeactivateWhenEmpty();
        return JoinOutcome.Refused(ErrorCode.NoMatch, "no open room matches the filter");
    }

    public Task Update(RoomListing listing)
    {
        if (!_versions.Accept(listing)) return Task.CompletedTask;
        if (listing.Removed) _rooms.Remove(listing.Name);
        else _rooms[listing.Name] = listing;
        DeactivateWhenEmpty();
        return Task.CompletedTask;
    }

    private void DeactivateWhenEmpty()
    {
        if (_rooms.Count == 0) DeactivateOnIdle();
    }
}
