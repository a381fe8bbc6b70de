using Orleans.Concurrency;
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

    [OneWay]
    Task Update(RoomListing listing);

    /// <summary>As <see cref="Update"/>, answered once the listing is filed: for a room that must know the index has it.</summary>
    Task Relist(RoomListing listing);
}
