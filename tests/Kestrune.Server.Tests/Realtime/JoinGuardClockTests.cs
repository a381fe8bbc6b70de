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

    private static async Task<ErrorCode> JoinFailureAsync(WireClient client)
    {
        await client.SendAsync(new JoinRoom(Rooms.Name()));
        return (await client.FailureAsync(Operation.JoinRoom)).Code;
    }
}
