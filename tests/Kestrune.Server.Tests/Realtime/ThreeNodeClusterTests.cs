using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using Kestrune.Protocol;
using Kestrune.Server.Realtime;
using Kestrune.Server.Tests.Backend;
using Xunit.Abstractions;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// Three server processes on one PostgreSQL database, one Orleans cluster with its membership there. Players of
/// one room sit on different nodes; one node is killed (SIGKILL) in the middle of two matches. Run alone: what the
/// survivors do after the kill runs against failure-detection and directory timings, which the rest of the suite
/// loading the machine at the same moment would stretch.
/// </summary>
[Collection(ThreeNodeClusterCollection.Name)]
public sealed class ThreeNodeClusterTests(ITestOutputHelper output) : IRequiresPostgres
{
    // Failure detection takes about 6 s (FailureDetection); the bound leaves room for a loaded machine.
    private static readonly TimeSpan DetectionLimit = TimeSpan.FromSeconds(60);

    [StorageFact]
    public async Task A_node_killed_mid_match_leaves_the_other_rooms_playing_and_its_own_players_told()
    {
        await using var cluster = await NodeCluster.StartAsync(3, output);
        var (a, b, c) = (cluster.Nodes[0], cluster.Nodes[1], cluster.Nodes[2]);
        // Two tables of three, one player through each node; a room lives on the node of its creator. The lobby
        // lives on the node of its first member, the one that dies.
        var players = await Task.WhenAll(new[] { a, b, c, c, a, b, b, c, c }.Select(GuestAsync));
        await using var first = await c.ConnectAsync(players[8], RealtimePaths.Room);
        await first.SendAsync(new JoinLobby());
        await first.NextAsync<JoinedLobby>();
        var kept = await TableAsync([(a, players[0]), (b, players[1]), (c, players[2])]);
        var lost = await TableAsync([(c, players[3]), (a, players[4]), (b, players[5])]);
        await PlayAsync(kept.Clients, round: 1);
        await PlayAsync(lost.Clients, round: 1);

        // Acknowledged writes through every node, the dying one too.
        // One more player, in the menu on a survivor, watches the room list.
        await using var menu = await b.ConnectAsync(players[6], RealtimePaths.Room);
        await menu.SendAsync(new JoinLobby());
        await menu.NextAsync<JoinedLobby>();

        var nodes = new[] { a, b, c, c, a, b, b, c, c };
        for (var i = 0; i < players.Length; i++)
            Assert.Equal(HttpStatusCode.OK, (await Api(nodes[i]).PostAsync($"api/records/{players[i].Id}", Coins(1000 + i), players[i].Ticket)).Status);

        // Chat across the nodes: presence of friends on the two others, an invitation from another node.
        await using var chatA = await a.ConnectAsync(players[0], RealtimePaths.Chat);
        await using var chatB = await b.ConnectAsync(players[1], RealtimePaths.Chat);
        await using var chatC = await c.ConnectAsync(players[2], RealtimePaths.Chat);
        foreach (var online in new[] { chatA, chatC })
        {
            await online.SendAsync(new SetOnlineStatus(2, null));
            await online.RoundTripAsync();
        }
        await chatB.SendAsync(new AddFriends([players[0].Id, players[2].Id]));
        var statuses = new Dictionary<string, int>();
        while (statuses.Count < 2)
        {
            var update = await chatB.NextAsync<StatusUpdate>();
            statuses[update.User] = update.Status;
        }
        Assert.Equal(new Dictionary<string, int> { [players[0].Id] = 2, [players[2].Id] = 2 }, statuses);
        await InviteAsync(chatA, chatB, "before");
        // A user on two nodes: connected first through the one that dies, so its chat grain lives there.
        await using var onLost = await c.ConnectAsync(players[7], RealtimePaths.Chat);
        await using var onKept = await a.ConnectAsync(players[7], RealtimePaths.Chat);

        var clock = Stopwatch.StartNew();
        c.Kill();

        // Whoever was connected through the lost node is cut off.
        foreach (var client in new[] { kept.Clients[2], lost.Clients[0], chatC, first })
            await client.Closed.WaitAsync(DetectionLimit);
        // The table whose room lived elsewhere sees the lost node's player leave, and plays on.
        foreach (var client in kept.Clients[..2])
            await EventuallyAsync<PlayerLeft>(client, f => f.Actor == kept.Actors[2]);
        var keptAt = clock.Elapsed;
        await PlayAsync(kept.Clients[..2], round: 2);
        // The table whose room lived on the lost node is closed out, told why: the client's lost-connection path.
        foreach (var client in lost.Clients[1..])
        {
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await client.Closed.WaitAsync(DetectionLimit));
            Assert.Equal(NodeLossCheck.RoomLostReason, client.CloseReason);
        }
        var toldAt = clock.Elapsed;
        // The lobby, wherever it lived, lists rooms as they are now: the table that played on, down to two
        // players; the room lost with its node, no more.
        var listed = new Dictionary<string, int>();
        await ListedAsync(menu, listed, () => listed.GetValueOrDefault(kept.Name) == 2 && !listed.ContainsKey(lost.Name));
        // The lost node's work is taken: its room's name is free again on a survivor, its player is offline.
        await using var again = await a.ConnectAsync(players[4], RealtimePaths.Room);
        Assert.True((await again.CreateAsync(lost.Name, Rooms.Settings())).Created);
        var servedAt = clock.Elapsed;
        await ListedAsync(menu, listed, () => listed.GetValueOrDefault(lost.Name) == 1);
        Assert.Equal(0, (await EventuallyAsync<StatusUpdate>(chatB, u => u.User == players[2].Id)).Status);
        await InviteAsync(chatA, chatB, "after");
        // The chat connection whose user grain was lost is closed, told to connect again; and it can.
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await onKept.Closed.WaitAsync(DetectionLimit));
        Assert.Equal(NodeLossCheck.ChatLostReason, onKept.CloseReason);
        await using var back = await a.ConnectAsync(players[7], RealtimePaths.Chat);
        await InviteAsync(chatA, back, "again");
        output.WriteLine($"after the kill: survivors' table saw the leave at {keptAt.TotalSeconds:F1} s, " +
                         $"the lost table was told at {toldAt.TotalSeconds:F1} s, its room name served again at {servedAt.TotalSeconds:F1} s");

        for (var i = 0; i < players.Length; i++)
            foreach (var node in new[] { a, b })
                Assert.Equal((1000 + i).ToString(), await CoinsAsync(node, players[i]));
        foreach (var client in kept.Clients.Concat(lost.Clients)) await client.DisposeAsync();
        Assert.Contains("Server node", a.Output);
        // The lobby did live on the lost node, and woke again on a survivor.
        Assert.Contains("Lobby active", c.Output);
        Assert.Contains("Lobby active", a.Output + b.Output);
    }

    [StorageFact]
    public async Task Accounts_records_friends_and_login_tokens_outlive_a_restart_of_one_node_and_of_all()
    {
        await using var cluster = await NodeCluster.StartAsync(3, output);
        var nodes = cluster.Nodes;
        var players = await Task.WhenAll(nodes.Select(GuestAsync));
        var loginTokens = new string[players.Length];
        for (var i = 0; i < players.Length; i++)
        {
            var (node, next) = (Api(nodes[i]), players[(i + 1) % players.Length]);
            Assert.Equal(HttpStatusCode.OK, (await node.PostAsync($"api/records/{players[i].Id}", Coins(7000 + i), players[i].Ticket)).Status);
            Assert.Equal(HttpStatusCode.OK, (await node.PutAsync($"api/friends/{next.Id}", players[i].Ticket)).Status);
            loginTokens[i] = (await node.PostAsync("api/login-token/issue", null, players[i].Ticket)).Text("token");
        }

        // One node killed and started again; then every node stopped and started again.
        nodes[1].Kill();
        await cluster.StartAsync([nodes[1]]);
        await CheckAsync();
        foreach (var node in nodes) await node.StopAsync();
        await cluster.StartAsync(nodes);
        await CheckAsync();

        async Task CheckAsync()
        {
            for (var i = 0; i < players.Length; i++)
                foreach (var node in nodes)
                {
                    var api = Api(node);
                    Assert.Equal((7000 + i).ToString(), await CoinsAsync(node, players[i]));
                    var friends = (await api.GetAsync("api/friends", players[i].Ticket)).Body.GetProperty("friends").EnumerateArray();
                    Assert.Equal([players[(i + 1) % players.Length].Id], friends.Select(f => f.GetProperty("accountId").GetString()));
                    var login = await api.PostAsync("api/login/token", new { token = loginTokens[i] });
                    Assert.Equal(HttpStatusCode.OK, login.Status);
                    Assert.Equal(players[i].Id, login.Text("accountId"));
                }
            // The session tickets of before still sign in to the realtime service on every node.
            foreach (var node in nodes)
                await (await node.ConnectAsync(players[0], RealtimePaths.Room)).DisposeAsync();
        }
    }

    private sealed record Table(string Name, WireClient[] Clients, int[] Actors);

    /// <summary>The first creates the room through its node, the others join through theirs.</summary>
    private static async Task<Table> TableAsync((NodeProcess Node, TestPlayer Player)[] seats)
    {
        var clients = new List<WireClient>();
        foreach (var (node, player) in seats) clients.Add(await node.ConnectAsync(player, RealtimePaths.Room));
        var name = Rooms.Name();
        var actors = new List<int> { (await clients[0].CreateAsync(name, Rooms.Settings())).LocalActor };
        foreach (var client in clients.Skip(1)) actors.Add((await client.JoinAsync(name)).LocalActor);
        return new Table(name, [.. clients], [.. actors]);
    }

    /// <summary>A turn each: every player hears every other's move, whichever node either sits on.</summary>
    private static async Task PlayAsync(WireClient[] table, int round)
    {
        foreach (var player in table) await player.SendAsync(new RaiseEvent(60, round, EventReceivers.Others));
        foreach (var player in table)
        {
            var heard = new List<EventReceived>();
            while (heard.Count < table.Length - 1) heard.Add(await player.NextAsync<EventReceived>(e => e.Code == 60 && (int)e.Content! == round));
            Assert.Equal(table.Length - 1, heard.Select(e => e.Sender).Distinct().Count());
        }
    }

    private static async Task InviteAsync(WireClient from, WireClient to, string text)
    {
        await from.SendAsync(new SendPrivateMessage(to.UserId, text));
        var got = await to.NextAsync<PrivateMessage>(m => m.Message == text);
        Assert.Equal(from.UserId, got.Sender);
    }

    /// <summary>The frame that comes once the cluster has noticed the loss: longer than one frame's patience.</summary>
    /// <summary>Follows the lobby's list, full and partial updates, into <paramref name="listed"/> until <paramref name="done"/>.</summary>
    private static async Task ListedAsync(WireClient menu, Dictionary<string, int> listed, Func<bool> done)
    {
        while (!done())
        {
            var update = await EventuallyAsync<RoomListUpdate>(menu, _ => true);
            if (update.Full) listed.Clear();
            foreach (var room in update.Rooms)
                if (room.Removed) listed.Remove(room.Name);
                else listed[room.Name] = room.PlayerCount;
        }
    }

    private static async Task<T> EventuallyAsync<T>(WireClient client, Func<T, bool> where) where T : ServerFrame
    {
        var until = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await client.NextAsync(where);
            }
            catch (TimeoutException) when (until.Elapsed < DetectionLimit)
            {
            }
        }
    }

    private static async Task<TestPlayer> GuestAsync(NodeProcess node) => await Api(node).NewGuestAsync();

    private static ApiCaller Api(NodeProcess node) => new(() => node.BaseAddress);

    private static object Coins(int coins) => new { data = new Dictionary<string, string> { ["Coins"] = coins.ToString() } };

    private static async Task<string?> CoinsAsync(NodeProcess node, TestPlayer player)
    {
        var answer = await Api(node).GetAsync($"api/records/{player.Id}?keys=Coins", player.Ticket);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Body.GetProperty("data").GetProperty("Coins").GetProperty("value").GetString();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ThreeNodeClusterCollection
{
    public const string Name = "three-node cluster";
}
