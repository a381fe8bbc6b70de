using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The wrong names a guesser may try come back on the grains' clock, one per refill, to the tick.</summary>
[Collection(HostileCollection.Name)]
public sealed class JoinGuardClockTests(HostileServer server)
{
    [Fact]
    public async Task ARefusedGuesserGetsOneMoreTryExactlyOneRefillLater()
    {
        await using var guesser = await server.UserAsync();
        for (var i = 0; i < FailureAllowance.Burst; i++)
            Assert.Equal(ErrorCode.RoomNotFound, await JoinFailureAsync(guesser));
        Assert.Equal(ErrorCode.TooManyFailedJoins, await JoinFailureAsync(guesser));

        server.GrainClock.Advance(FailureAllowance.Refill - TimeSpan.FromMilliseconds(1));
        Assert.Equal(ErrorCode.TooManyFailedJoins, await JoinFailureAsync(guesser));
        server.GrainClock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(ErrorCode.RoomNotFound, await JoinFailureAsync(guesser));
        Assert.Equal(ErrorCode.TooManyFailedJoins, await JoinFailureAsync(guesser));
    }

    [Fact]
    public async Task AccountsMadeForGuessingShareTheirAddressAllowance()
    {
        await using var owner = await server.UserAsync();
        var code = Rooms.Name();
        await owner.SendAsync(new CreateRoom(code, Rooms.Settings(visible: false)));
        await owner.NextAsync<JoinedRoom>();

        // Fresh guest accounts, each well within its own allowance, until the address has none left.
        var refused = false;
        for (var account = 0; account < HostileServer.FailedJoinsPerAddress && !refused; account++)
        {
            await using var guesser = await server.UserAsync();
            for (var i = 0; i < FailureAllowance.Burst - 1 && !refused; i++)
                refused = await JoinFailureAsync(guesser) == ErrorCode.TooManyFailedJoins;
        }
        Assert.True(refused, "the address's allowance never ran out");

        // An account that never guessed is refused too, even for the right code, until the address's allowance refills.
        await using var newcomer = await server.UserAsync();
        Assert.Equal(ErrorCode.TooManyFailedJoins, await JoinFailureAsync(newcomer, code));
        server.GrainClock.Advance(HostileServer.FailedJoinRefillPerAddress);
        await newcomer.SendAsync(new JoinRoom(code));
        Assert.Equal(code, (await newcomer.NextAsync<JoinedRoom>()).Room.Name);
    }

    private static async Task<ErrorCode> JoinFailureAsync(WireClient client, string? name = null)
    {
        await client.SendAsync(new JoinRoom(name ?? Rooms.Name()));
        return (await client.FailureAsync(Operation.JoinRoom)).Code;
    }
}
