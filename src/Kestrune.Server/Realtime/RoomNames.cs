using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// Joins and look-ups by a room's name for one account on one connection. A private table's name is its code, so
/// each may be a guess: a name that names no room counts against the account's few wrong names a minute and against
/// those of the remote address it connects from (<see cref="IJoinGuardGrain"/>); once either is spent every try is
/// refused before any room is asked, so a refusal tells nothing.
/// </summary>
internal sealed class RoomNames(IGrainFactory grains, string userId, string remoteAddress)
{
    private const string TooManyWrongNames = "too many joins by a wrong room name; try again in a minute";

    private IJoinGuardGrain Account => grains.GetGrain<IJoinGuardGrain>(userId);
    private IJoinGuardGrain Address => grains.GetGrain<IJoinGuardGrain>(IJoinGuardGrain.AddressKey + remoteAddress);

    public async Task<JoinOutcome> JoinAsync(string name, RoomJoin join)
    {
        if (!await TryAsync()) return JoinOutcome.Refused(ErrorCode.TooManyFailedJoins, TooManyWrongNames);
        var outcome = await grains.GetGrain<IRoomGrain>(name).Join(join, random: false);
        if (outcome.Error != ErrorCode.RoomNotFound) NotAGuess();
        return outcome;
    }

    /// <summary>
    /// Creates a room of a chosen name. "That name is taken" would tell a guesser that a code exists, so it is a
    /// guess like a wrong join: the try is given back only when the room was made.
    /// </summary>
    public async Task<JoinOutcome> CreateAsync(Func<Task<JoinOutcome>> create)
    {
        if (!await TryAsync()) return JoinOutcome.Refused(ErrorCode.TooManyFailedJoins, TooManyWrongNames);
        var outcome = await create();
        if (outcome.Error != ErrorCode.RoomNameTaken) NotAGuess();
        return outcome;
    }

    /// <summary>The room of exactly this name, shown even when hidden from the lobby; or the refusal.</summary>
    public async Task<ServerFrame> FindAsync(string name)
    {
        if (!await TryAsync()) return new Failed(Operation.FindRoom, ErrorCode.TooManyFailedJoins, TooManyWrongNames);
        var room = await grains.GetGrain<IRoomGrain>(name).Describe();
        if (room is null) return new Failed(Operation.FindRoom, ErrorCode.RoomNotFound, "no such room");
        NotAGuess();
        return new RoomFound(room.ToInfo() with { Removed = false });
    }

    private async Task<bool> TryAsync()
    {
        if (!await Account.TryJoin()) return false;
        if (await Address.TryJoin()) return true;
        Account.NotAGuess().Ignore(); // the address said no: the account's try was not spent
        return false;
    }

    private void NotAGuess()
    {
        Account.NotAGuess().Ignore();
        Address.NotAGuess().Ignore();
    }
}
