using ErrorCode = Kestrune.Protocol.ErrorCode;
namespace Kestrune.Server.Grains;

/// <summary>
/// The rooms whose lobby-listed properties equal one filter value (<see cref="MatchKey"/>). Random joins for a key
/// queue here one at a time, so two joiners never race for the last seat of a room.
/// </summary>
public interface IMatchmakingGrain : IGrainWithStringKey
{
    /// <summary>Joins the oldest open room that fits; <see cref="Kestrune.Protocol.ErrorCode.NoMatch"/> when none does.</summary>
    Task<JoinOutcome> JoinRandom(RoomJoin joiner, Dictionary<string, object?> filter, int maxPlayers);

    /// <summary>
    /// Files the room as it looks now. Answered, not one-way: a room's creator waits for it (boundedly), so that a
    /// random join right after finds the room; a one-way call completes as it is sent and that wait waited for nothing.
    /// </summary>
    Task Update(RoomListing listing);
}
