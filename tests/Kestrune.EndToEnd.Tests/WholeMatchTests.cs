/*
 * Plays whole matches against a real loopback server and checks that the clients agree on the
 * result and that the backend pays out correctly. Each test seats two humans at a Table, runs its
 * clients until a finish window shows, then compares what the clients recorded. AssertSameBoards
 * compares the moves, and AssertPaidAsync reads each player's record back from the server. Both
 * tests pass no TimePolicy to the Table.
 */
using Kestrune.Core;
using Kestrune.Online;

namespace Kestrune.EndToEnd.Tests;

[Collection(ServerCollection.Name)]
public sealed class WholeMatchTests(LoopbackGameServer server)
{
    private const int Stake = 500;
    /// <summary>
    /// AssertPaidAsync adds the prize to 5000 - 500, so a player without a prize must end at 4500
    /// coins.
    /// </summary>
    private const int StartingCoins = 5000;

    // table type, seats (the two humans' and bots in the rest)
    [Theory]
    [InlineData(MyGameType.FourPlayer, 4)]
    [InlineData(MyGameType.TwoPlayer, 2)]
    public async Task Two_humans_play_a_whole_match_alike_on_every_client_and_are_paid_their_places(MyGameType type, int seats)
    {
        using var table = new Table(server.BaseAddress, humans: 2);
        await table.SeatAsync(type, seats, Stake);
        // The 6000 is the limit handed to RunUntilAsync; the wait ends once the finish window is
        // active on both clients, not just on the first.
        await table.RunUntilAsync(() => table.Clients.All(c => c.Gui!.FinishWindowActive), 6000f, seats + "-seat match");

        AssertSameBoards(table.Clients);
        // Each client's finishing order becomes one joined string, so a single distinct string
        // means that both list the same ids in the same order.
        Assert.Single(table.Clients.Select(c => string.Join(",", c.Gui!.playersFinished.Select(s => s.id))).Distinct());
        Assert.Equal(seats, table.Clients[0].Gui!.playersFinished.Count);
        // FindIndex counts from 0 and gives -1 for an absent id, so adding 1 yields the place, or
        // 0 for none.
        foreach (var client in table.Clients)
            await AssertPaidAsync(table, client, client.Gui!.playersFinished.FindIndex(s => s.id == client.Id) + 1, seats);
    }

    [Fact]
    public async Task A_human_leaving_mid_match_forfeits_and_the_one_left_wins()
    {
        using var table = new Table(server.BaseAddress, humans: 2);
        await table.SeatAsync(MyGameType.TwoPlayer, 2, Stake);
        var (stayer, leaver) = (table.Clients[0], table.Clients[1]);
        await table.RunUntilAsync(() => stayer.Recorder!.Boards.Count >= 12, 3000f, "a few moves");
        // The leaver must have seen as many boards as the stayer, or the prefix comparison after
        // the leave would cover less of the match.
        await table.RunUntilAsync(() => leaver.Recorder!.Boards.Count >= stayer.Recorder!.Boards.Count, 60f, "catching up");

        var boardsBeforeLeave = leaver.Recorder!.Boards.ToList();
        using (leaver.Enter())
            leaver.Gui!.LeaveGame(false);
        await table.RunUntilAsync(() => stayer.Gui!.FinishWindowActive, 60f, "the win by default");

        Assert.Equal(new[] { stayer.Id }, stayer.Gui!.playersFinished.Select(s => s.id));
        // The stayer may note more boards after the leave, so only the leading part is compared.
        Assert.Equal(boardsBeforeLeave, stayer.Recorder!.Boards.Take(boardsBeforeLeave.Count));
        using (stayer.Enter())
            Assert.Contains(stayer.Host.Log.Lines, l => l == "Player disconnected: " + leaver.Id);
        await AssertPaidAsync(table, stayer, 1, 2);
        // Place 0 means that the leaver loses the stake and gets no prize, yet the game still
        // counts as played.
        await AssertPaidAsync(table, leaver, 0, 2);
    }

    /// <summary>Every client noted the same boards in the same order.</summary>
    private static void AssertSameBoards(IReadOnlyList<GameClient> clients)
    {
        var first = clients[0].Recorder!.Boards;
        // Two empty or very short lists would also be equal, so a minimum length keeps the
        // comparison meaningful.
        Assert.True(first.Count > 20, "the match made only " + first.Count + " moves");
        foreach (var other in clients.Skip(1))
            Assert.Equal(first, other.Recorder!.Boards);
        // Every event that crossed the network was well formed.
        Assert.All(clients, c => Assert.DoesNotContain(c.Host.Log.Lines, l => l.StartsWith("Refused event", StringComparison.Ordinal)));
    }

    /// <summary>The backend's record shows the stake taken and the prize of the place (0: no place).</summary>
    private static async Task AssertPaidAsync(Table table, GameClient client, int place, int seats)
    {
        var (first, second) = Kestrune.Match.PrizeTable.For(seats, Stake);
        int prize = place switch { 1 => first, 2 => second, _ => 0 };
        var expected = StartingCoins - Stake + prize;
        MyPlayerData record = await table.ReadRecordAsync(client);
        // Up to 50 further reads give the queued write time to land; if it never does, the
        // assertion below reports the last coins read.
        for (int attempt = 0; attempt < 50 && record.GetCoins() != expected; attempt++)
            record = await table.ReadRecordAsync(client); // record writes are queued behind the reads
        Assert.Equal(expected, record.GetCoins());
        Assert.Equal(prize, record.GetTotalEarnings());
        Assert.Equal(1, record.GetPlayedGamesCount());
        // Wins are counted per table size, so the seat count selects which counter must have
        // moved.
        var wins = seats == 2 ? record.GetTwoPlayerWins() : record.GetFourPlayerWins();
        Assert.Equal(place == 1 ? 1 : 0, wins);
    }
}
