using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// Joins and look-ups by a room's name for one account. A private table's name is its code, so each may be a
/// guess: a name that names no room counts against the account's few wrong names a minute (<see cref="IJoinGuardGrain"/>),
/// and once they are spent every try is refused before any room is asked, so a refusal tells nothing.
/// </summary>
internal sealed class RoomNames(IGrainFactory grains, string userId)
{
    private const string TooManyWrongNames = "too many joins by a wrong room name; try again in a minute";

    private IJoinGuardGrain Guard => grains.GetGrain<IJoinGuardGrain>(userId);

    public async Task<JoinOutcome> JoinAsync(string name, RoomJoin join)
    {
        if (!await Guard.TryJoin()) return JoinOutcome.Refused(ErrorCode.TooManyFailedJoins, TooManyWrongNames);
        var outcome = await grains.GetGrain<IRoomGrain>(name).Join(join, random: false);
        if (outcome.Error != ErrorCode.RoomNotFound) Guard.NotAGuess().Ignore();
        return outcome;
    }

    /// <summary>The room of exactly this name, shown even when hidden from the lobby; or the refusal.</summary>
    public async Task<ServerFrame> FindAsync(string name)
    {
        if (!await Guard.TryJoin()) return new Failed(Operation.FindRoom, ErrorCode.TooManyFailedJoins, TooManyWrongNames);
        var room = await grains.GetGrain<IRoomGrain>(name).Describe();
        if (room is null) return new Failed(Operation.FindRoom, ErrorCode.RoomNotFound, "no such room");
        Guard.NotAGuess().Ignore();
        return new RoomFound(room.ToInfo() with { Removed = false });
    }
}
