/*
 * These tests spend an account's allowance of failed room lookups and check what uses it up. An
 * owner makes a hidden room, another account joins, finds or creates by name until
 * FailureAllowance.Burst tries are gone, and the answer must then change to TooManyFailedJoins
 * even for the right name. The helpers send one frame and return the error code of its refusal.
 * The last class drives FailureAllowance directly on a hand-moved clock to pin its burst and
 * refill.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;
using Kestrune.Server.Grains;
using Kestrune.Server.Tests.Backend;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>A private table's name is its code: joining by it works, guessing it does not.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class PrivateRoomTests(RealtimeServer server)
{
    [Fact]
    public async Task WrongNamesRunOutForEveryConnectionOfTheAccountButNotForOthers()
    {
        await using var owner = await server.RoomUserAsync();
        var code = Rooms.Name();
        await owner.CreateAsync(code, Rooms.Settings(visible: false));
        var guesser = await server.NewUserAsync();
        await using var first = await server.RoomUserAsync(guesser);
        // Both connections belong to one account, and only the first one guesses, so a refusal on
        // the second shows that the count is kept per account.
        await using var second = await server.RoomUserAsync(guesser);

        for (var i = 0; i < FailureAllowance.Burst; i++)
            Assert.Equal(ErrorCode.RoomNotFound, await JoinFailureAsync(first, Rooms.Name()));

        // Refused before the room is asked, so even the right code tells nothing, on any of the account's connections.
        Assert.Equal(ErrorCode.TooManyFailedJoins, await JoinFailureAsync(first, code));
        Assert.Equal(ErrorCode.TooManyFailedJoins, await JoinFailureAsync(second, code));
        // A new account has tries of its own and joins with the same code, so the room itself is
        // still open.
        await using var friend = await server.RoomUserAsync();
        Assert.Equal(code, (await friend.JoinAsync(code)).Room.Name);
    }

    [Fact]
    public async Task JoinsThatFindTheirRoomDoNotCount()
    {
        await using var owner = await server.RoomUserAsync();
        var code = Rooms.Name();
        await owner.CreateAsync(code, Rooms.Settings(visible: false));
        await using var player = await server.RoomUserAsync();

        // Twice the burst: if successful joins spent tries, a join would be refused partway
        // through and the last check would not see RoomNotFound.
        for (var i = 0; i < FailureAllowance.Burst * 2; i++)
        {
            await player.JoinAsync(code);
            await player.LeaveAsync();
        }
        // A wrong name still gets the plain answer, so at least one try was left.
        Assert.Equal(ErrorCode.RoomNotFound, await JoinFailureAsync(player, Rooms.Name()));
    }

    [Fact]
    public async Task AHiddenRoomIsFoundOnlyByItsExactNameAndAWrongNameCountsAsAFailedJoin()
    {
        await using var owner = await server.RoomUserAsync();
        var code = Rooms.Name();
        await owner.CreateAsync(code, Rooms.Settings(props: new() { ["pc"] = 500 }, listed: ["pc"], visible: false));
        await using var seeker = await server.RoomUserAsync();

        await seeker.SendAsync(new FindRoom(code));
        var found = (await seeker.NextAsync<RoomFound>()).Room;
        Assert.Equal((code, 1, 500), (found.Name, found.PlayerCount, found.ListedProperties["pc"]));

        // The code without its last character is a near miss, which shows that a prefix does not
        // match. Each miss spends one try.
        for (var i = 0; i < FailureAllowance.Burst; i++)
            Assert.Equal(ErrorCode.RoomNotFound, await FailureAsync(seeker, new FindRoom(code[..^1]), Operation.FindRoom));
        Assert.Equal(ErrorCode.TooManyFailedJoins, await FailureAsync(seeker, new FindRoom(code), Operation.FindRoom));
        // Joining is refused after nothing but failed finds, so both operations draw on the same
        // allowance.
        Assert.Equal(ErrorCode.TooManyFailedJoins, await JoinFailureAsync(seeker, code));
    }

    [Fact]
    public async Task CreatingARoomUnderATakenNameCountsAsAGuessButMakingOneDoesNot()
    {
        await using var owner = await server.RoomUserAsync();
        var code = Rooms.Name();
        await owner.CreateAsync(code, Rooms.Settings(visible: false));
        await using var prober = await server.RoomUserAsync();

        // Rooms made under fresh names give their tries back.
        for (var i = 0; i < FailureAllowance.Burst * 2; i++)
        {
            await prober.CreateAsync(Rooms.Name(), Rooms.Settings());
            // Leaving frees the connection to create the next room; twice the burst of creations
            // must leave the allowance full for the loop below.
            await prober.LeaveAsync();
        }
        // "Taken" would tell a prober that a code is in use, so each one spends a try, like a wrong join.
        for (var i = 0; i < FailureAllowance.Burst; i++)
            Assert.Equal(ErrorCode.RoomNameTaken, await FailureAsync(prober, new CreateRoom(code, Rooms.Settings()), Operation.CreateRoom));
        Assert.Equal(ErrorCode.TooManyFailedJoins, await FailureAsync(prober, new CreateRoom(code, Rooms.Settings()), Operation.CreateRoom));
        // Creating under a taken name has used up the tries that joining needs as well.
        Assert.Equal(ErrorCode.TooManyFailedJoins, await JoinFailureAsync(prober, code));
    }

    private static Task<ErrorCode> JoinFailureAsync(WireClient client, string name) => FailureAsync(client, new JoinRoom(name), Operation.JoinRoom);

    /// <summary>
    /// Sends the frame and waits for the failure of that operation, so a test can compare the code
    /// alone; a frame that succeeds gives no such failure.
    /// </summary>
    private static async Task<ErrorCode> FailureAsync(WireClient client, ClientFrame frame, Operation op)
    {
        await client.SendAsync(frame);
        return (await client.FailureAsync(op)).Code;
    }
}

/// <summary>
/// The rows fix a burst of five: four taken leaves one, five leaves none unless one is handed back.
/// From empty, 0.1 minutes (6 seconds) is too short to regain a try and 0.2 minutes (12 seconds) is
/// enough.
/// </summary>
public sealed class FailureAllowanceTests
{
    // columns: tries taken at once, tries handed back, minutes waited, whether one more try is allowed
    [Theory]
    [InlineData(4, 0, 0.0, true)]
    [InlineData(5, 0, 0.0, false)]
    [InlineData(5, 1, 0.0, true)]
    [InlineData(5, 0, 0.1, false)]
    [InlineData(5, 0, 0.2, true)]
    [InlineData(50, 0, 1.0, true)]
    public void AFewFailuresAMinute(int taken, int handedBack, double minutes, bool allowed)
    {
        var clock = new ManualClock();
        var allowance = new FailureAllowance(clock);
        // Results are ignored on purpose: in the row of 50, the 45 tries past the burst are
        // refused and must not build up a debt that outlasts the minute.
        for (var i = 0; i < taken; i++) allowance.TryTake();
        for (var i = 0; i < handedBack; i++) allowance.GiveBack();
        clock.Advance(TimeSpan.FromMinutes(minutes));

        // This is the one more try that the last column speaks of.
        Assert.Equal(allowed, allowance.TryTake());
    }
}
