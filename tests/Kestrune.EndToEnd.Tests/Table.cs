using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.EndToEnd.Tests;

/// <summary>
/// A table of headless clients on one server: puts them in one room the way matchmaking would (the first creates it
/// with the matchmaking key, bot script and first player; the others join it by name), starts the match and runs all
/// clients side by side, tapping for the humans. Game time runs as fast as the machine allows
/// (<see cref="TimePolicy.Accelerated"/>) unless the table is given another policy.
/// </summary>
public sealed class Table : IDisposable
{
    // Real-time limit on any one wait; game time is bounded separately by each call.
    private static readonly TimeSpan RealLimit = TimeSpan.FromMinutes(4);

    private readonly List<GameClient> _clients = [];

    private readonly IReadOnlyList<string?> _accounts;

    /// <param name="accounts">The guest login of each human by seat, for returning players; a new account where absent.</param>
    public Table(Uri server, int humans, TimePolicy? time = null, IReadOnlyList<string?>? accounts = null)
    {
        _accounts = accounts ?? [];
        for (int i = 0; i < humans; i++)
            _clients.Add(new GameClient(server, ClientRoad.Match, time ?? TimePolicy.Accelerated, seed: 100 + i));
    }

    public IReadOnlyList<GameClient> Clients => _clients;

    public async Task SeatAsync(MyGameType type, int seats, int stake)
    {
        for (int i = 0; i < _clients.Count; i++)
            _clients[i].SignUp("Human" + i, i < _accounts.Count ? _accounts[i] : null);
        await RunUntilAsync(() => _clients.All(c => c.Connected), 60f, "sign-up and connection");

        var master = _clients[0];
        var key = MyGameMode.Classic.ToString() + type + stake;
        // A silo that has only just started may fail the first grain calls; the server says to try again.
        for (int attempt = 0; !master.Joined; attempt++)
        {
            if (attempt == 5)
                throw new InvalidOperationException("room creation failed: " + master.CreateFailure);
            master.CreateFailure = null;
            using (master.Enter())
            {
                var random = master.Host.Engine.Random;
                master.Room.CreateRoom(null, new RoomOptions
                {
                    MaxPlayers = seats,
                    LobbyProperties = ["m"],
                    CustomProperties = new()
                    {
                        ["m"] = key,
                        ["bt"] = BotScript.Generate(() => random.Value, GameManager.Instance.playerTime),
                        ["fp"] = random.Range(0, seats),
                    },
                });
            }
            await RunUntilAsync(() => master.Joined || master.CreateFailure is not null, 30f, "room creation");
        }
        foreach (var client in _clients.Skip(1))
        {
            using (client.Enter())
                client.Room.JoinRoom(master.Room.CurrentRoom!.Name);
        }
        await RunUntilAsync(() => _clients.All(c => c.Joined && c.Room.CurrentRoom!.PlayerCount == _clients.Count), 30f, "joining");

        foreach (var client in _clients)
            MatchEntry.Enter(client, type, seats, stake);
    }

    /// <summary>Runs every client, the humans tapping on their turns, until <paramref name="done"/> holds.</summary>
    public Task RunUntilAsync(Func<bool> done, float gameSeconds, string what, Func<GameClient, bool>? taps = null) =>
        ClientRun.UntilAsync(_clients, done, what, gameSeconds, RealLimit, client =>
        {
            if (client.Failure is { } failure)
                throw new InvalidOperationException(failure);
            if (taps?.Invoke(client) ?? true)
                Tap(client);
            if (client.Host.Errors.Count > 0)
                throw new InvalidOperationException("engine errors: " + string.Join("; ", client.Host.Errors));
        });

    /// <summary>The human's tap on its turn: the die when it invites a throw, else a highlighted pawn.</summary>
    internal static void Tap(GameClient client)
    {
        using var _ = client.Enter();
        if (client.Gui is not { AllPlayersReady: true, FinishWindowActive: false } gui || !GameManager.Instance.isMyTurn)
            return;
        var die = gui.PlayersDices[0];
        if (die.GetComponent<GameDiceController>()?.arrowObject is { ActiveSelf: true } && client.Host.CanClick(die))
        {
            client.Host.Click(die);
            return;
        }
        var seat = GameManager.Instance.playerObjects![gui.myIndex];
        var pawn = LudoGameController.Pawns(seat).FirstOrDefault(p => p.highlight is { ActiveSelf: true });
        if (pawn is null)
            return;
        if (client.Host.CanClick(pawn.GameObject))
            client.Host.Click(pawn.GameObject);
        else
            pawn.MakeMove(); // another pawn on the square covers it; the tap handler does this
    }

    /// <summary>The record the backend holds for the client's player, read through that client.</summary>
    public async Task<MyPlayerData> ReadRecordAsync(GameClient client)
    {
        MyPlayerData? record = null;
        using (client.Enter())
            client.Backend.GetUserData(client.Id, null, data => record = new MyPlayerData { data = new(data) }, e => throw new InvalidOperationException(e.ErrorMessage));
        await RunUntilAsync(() => record is not null, 30f, "record read", _ => false);
        return record!;
    }

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Dispose();
    }
}
