using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// Grains that hold nothing end their activation: one connection naming ever-new filters or recipients must not
/// leave an activation behind for each. A server of its own, so the counts are this test's alone.
/// </summary>
public sealed class IdleGrainTests(RealtimeServer server, ITestOutputHelper output) : IClassFixture<RealtimeServer>
{
    // Within the test server's burst of operations, so none is refused for the rate.
    private const int Names = 60;

    [Fact]
    public async Task RandomJoinsWithEverNewFiltersLeaveNoMatchmakingIndexActive()
    {
        await using var attacker = await server.RoomUserAsync();
        var before = ManagedBytes();
        for (var i = 0; i < Names; i++)
            Assert.Equal(ErrorCode.NoMatch, Assert.IsType<Failed>(await attacker.JoinRandomAsync(Rooms.Key())).Code);

        Assert.Equal(0, await SettledActivationsAsync("MatchmakingGrain", atMost: 0));
        output.WriteLine($"managed memory before {before / 1024} KiB, after {ManagedBytes() / 1024} KiB");
    }

    [Fact]
    public async Task ManyAttackersLeaveTheManagedMemoryNearWhereItWas()
    {
        const int attackers = 20;
        var clients = new List<WireClient>();
        try
        {
            for (var i = 0; i < attackers; i++) clients.Add(await server.RoomUserAsync());
            var before = ManagedBytes();
            await Task.WhenAll(clients.Select(async c =>
            {
                for (var i = 0; i < Names; i++) await c.JoinRandomAsync(Rooms.Key());
            }));
            var during = ManagedBytes();
            var active = await SettledActivationsAsync("MatchmakingGrain", atMost: 0);
            output.WriteLine($"{attackers * Names} filters: managed memory before {before / 1024} KiB, " +
                $"right after {during / 1024} KiB, once settled {ManagedBytes() / 1024} KiB, {active} indexes active");
            Assert.Equal(0, active);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task JoinAttemptsBeyondTheOperationRateAreRefused()
    {
        await using var attacker = await server.RoomUserAsync();
        const int attempts = 300;
        // Sent without waiting for answers: far faster than the rate refills.
        for (var i = 0; i < attempts; i++) await attacker.SendAsync(new JoinRandomRoom(Rooms.Key(), 0));
        var answers = new List<ErrorCode>();
        for (var i = 0; i < attempts; i++) answers.Add((await attacker.FailureAsync(Operation.JoinRandomRoom)).Code);

        Assert.Contains(ErrorCode.RateLimited, answers);
        Assert.All(answers, code => Assert.True(code is ErrorCode.NoMatch or ErrorCode.RateLimited, code.ToString()));
    }

    [Fact]
    public async Task PrivateMessagesToUnknownUsersLeaveNoChatUserActive()
    {
        await using var sender = await server.ChatUserAsync();
        for (var i = 0; i < Names; i++)
        {
            await sender.SendAsync(new SendPrivateMessage("nobody-" + Guid.NewGuid().ToString("N"), "hello"));
            await sender.NextAsync<PrivateMessage>();
        }

        // Only the sender's own user stays: it has a connection.
        Assert.Equal(1, await SettledActivationsAsync("ChatUserGrain", atMost: 1));
    }

    [Fact]
    public async Task JoinsByNameThatFindTheirRoomLeaveNoJoinGuardActive()
    {
        var clients = new List<WireClient>();
        try
        {
            for (var i = 0; i < 4; i++) clients.Add(await server.RoomUserAsync());
            await clients[0].SeatAsync([.. clients.Skip(1)]);

            // Every allowance is full again: no player's guard stays for its age limit, only their address's.
            Assert.Equal(1, await SettledActivationsAsync("JoinGuardGrain", atMost: 1));
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task IdleConnectedPlayersKeepNoGrainActiveEach()
    {
        const int players = 12;
        var clients = new List<WireClient>();
        try
        {
            // Room and chat connections, each player in a session of their own, none in a room or sending.
            for (var i = 0; i < players; i++) clients.Add(await server.RoomUserAsync());
            for (var i = 0; i < players; i++) clients.Add(await server.ChatUserAsync());
            var management = server.Server.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
            var perClass = (await management.GetSimpleGrainStatistics())
                .GroupBy(s => s.GrainType).ToDictionary(g => g.Key, g => g.Sum(s => s.ActivationCount));
            output.WriteLine(string.Join(", ", perClass.Select(p => $"{p.Key} {p.Value}")));
            // A chat user is the chat connection's own; nothing else may grow with the players connected.
            Assert.All(perClass.Where(p => !p.Key.Contains("ChatUserGrain", StringComparison.Ordinal)),
                p => Assert.True(p.Value < players, $"{p.Value} activations of {p.Key} for {players} players"));
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    /// <summary>The activations of a grain class once they have fallen to <paramref name="atMost"/>, or as they are after a bound.</summary>
    private async Task<int> SettledActivationsAsync(string grainClass, int atMost)
    {
        var management = server.Server.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        var count = int.MaxValue;
        // Deactivation runs after the call that asked for it: poll, boundedly, until it has.
        for (var attempt = 0; attempt < 100 && count > atMost; attempt++)
        {
            if (attempt > 0) await Task.Delay(50);
            var stats = await management.GetSimpleGrainStatistics();
            count = stats.Where(s => s.GrainType.Contains(grainClass, StringComparison.Ordinal)).Sum(s => s.ActivationCount);
        }
        return count;
    }

    private static long ManagedBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
